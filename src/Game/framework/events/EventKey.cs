using System.Numerics;
using Pebblewood.Engine;
using Color = Pebblewood.Engine.Color;

namespace Pebblewood.Game.Framework;

/// <summary>
/// Every event of the game: a value record per event, its fields the event's data.
/// Reference fields (nodes, sprites, lists, components) point at objects owned by the sender.
/// Fields whose types belong to activities not yet built (the pencil, the crayon, the jigsaw
/// type, the craft colour) are typed by their base for now.
/// </summary>
public class EventKey
{
    // ---- day flow, lobby, shell ----
    public record struct ActiveStateGame(StateGame stateGame, bool ignoreInter) : IEventParams;
    public record struct ActiveButtonNextPrev : IEventParams;
    public record struct ChangeSession : IEventParams;
    public record struct ActiveCrossPromo(bool isActive) : IEventParams;
    public record struct OnMoveLobby(bool isRight) : IEventParams;
    /// <summary><c>currentIndex</c>: the lobby screen index.</summary>
    public record struct ActiveMoveButton(int currentIndex) : IEventParams;
    public record struct ForceActiveMoveButton(bool active) : IEventParams;

    // ---- effects ----
    /// <summary><c>posStar</c>: world position.</summary>
    public record struct EffectStar(Vector3 posStar) : IEventParams;
    public record struct OnBalloonEffect : IEventParams;
    public record struct EffectPaint(Vector3 posStar, Color color) : IEventParams;

    // ---- arrival, classroom ----
    public record struct DoneGiveGift : IEventParams;
    public record struct OnUnboxGift(int idKid) : IEventParams;
    public record struct OnPickCabinet(int idCabinet) : IEventParams;

    // ---- lunch ----
    public record struct OnSelectChair(int idChair, Node transChair) : IEventParams;
    public record struct OnDragBib(int idKid) : IEventParams;
    public record struct OnEndDragBib(int idKid) : IEventParams;
    public record struct OnPickFood(int id, Vector3 pos) : IEventParams;
    public record struct DonePickFood(List<int> listFood) : IEventParams;

    // ---- bedtime ----
    public record struct OnSelectBed(int idBed, Node transBed) : IEventParams;
    public record struct OnDragBlanket(int idBed) : IEventParams;
    public record struct OnEndDragBlanket(int idBed, bool isMatch) : IEventParams;
    public record struct RefreshMaskLight : IEventParams;

    // ---- hide and seek, race, bus ----
    public record struct OnSeekCharacter : IEventParams;
    public record struct RunnerMoved(float curValue) : IEventParams;
    public record struct OnRaceFinished(bool isBofliWin) : IEventParams;
    public record struct OnPickKidSeatBelt(int idKid) : IEventParams;

    // ---- puzzle, tracing ----
    public record struct OnPlayPuzzle(int idPuzzle) : IEventParams;
    public record struct OnCorrectPuzzle : IEventParams;
    public record struct SelectTracingType(int idType) : IEventParams;
    public record struct SelectLevelTracing(int idType, int indexLevel) : IEventParams;
    /// <summary><c>pencilClick</c>: the pencil component that was tapped.</summary>
    public record struct ChangePencil(Component pencilClick) : IEventParams;
    public record struct OnPickRoadLevel(int indexLevel) : IEventParams;
    public record struct OnRoadDone : IEventParams;

    // ---- jigsaw ----
    /// <summary><c>jigsawType</c>: the jigsaw session's type, as its enumeration value.</summary>
    public record struct PlayLevelJigsaw(int index, int jigsawType) : IEventParams;
    public record struct OnCloseLevelJigsaw : IEventParams;
    public record struct OnDragPiece(int idPiece, Quaternion quaternion) : IEventParams;
    public record struct DoneDragItemPiece(int idPiece) : IEventParams;
    public record struct ReturnItemPiece(int idPiece) : IEventParams;
    public record struct CheckProgress : IEventParams;

    // ---- colouring ----
    /// <summary><c>item</c>: the crayon component that was picked.</summary>
    public record struct OnPickCrayon(Color color, Component item) : IEventParams;
    public record struct OnPickLevelColoring(int indexLevel) : IEventParams;
    public record struct HasDrawColoring : IEventParams;

    // ---- handmade ----
    public record struct OnPickPaperLevel(int id) : IEventParams;
    public record struct OnPickDecorItem(int idDecor, Sprite spr) : IEventParams;
    public record struct DoneHandMade : IEventParams;

    // ---- craft workshop ----
    public record struct Start_MakeCraft(int count) : IEventParams;
    public record struct OnPointerClick_ChoosingCrafts(int id) : IEventParams;
    public record struct ShowBuildHint_MakeCraft(Sprite sp, int id) : IEventParams;
    public record struct HideBuildHint_MakeCraft : IEventParams;
    public record struct CheckBuildDone_MakeCraft : IEventParams;
    public record struct StartColourPick_MakeCraft : IEventParams;
    /// <summary><c>craftsColor</c>: the craft's colour slot, as its enumeration value.</summary>
    public record struct CheckColourPicked_MakeCraft(Color color, int craftsColor) : IEventParams;
    public record struct ChoosingColor(Color color, int craftsColor) : IEventParams;
    public record struct StartPainting_MakeCraft : IEventParams;
    public record struct CheckPaintDone_MakeCraft : IEventParams;
    public record struct StartDecorating_MakeCraft(Sprite spTarget) : IEventParams;
    public record struct CheckStickerPlaced_MakeCraft(int count) : IEventParams;
    public record struct Sticker_OnPointerUp(Node obj, Vector3 vector3) : IEventParams;
}
