using Pebblewood.Engine;
using Pebblewood.Game.Flow;
using Pebblewood.Game.Sessions;

namespace Pebblewood.Game.Data;

/// <summary>
/// The read-only content that sessions and activities show, plus the two live documents of the
/// remote configuration. Templates stand for the level objects the activities copy; sounds and
/// skeletons are named by their resource paths.
/// </summary>
public sealed class GameDataSO
{
    public const string ResourcePath = "Data/GameDataSO";

    public List<Sprite> GiftToysSpr = new();
    public GiftBox GiftBoxs = new();
    public List<Sprite> Balloons = new();
    public List<Sprite> Food = new(), Dessert = new(), Bibs = new(), StickerBibs = new(), plates = new();
    public List<PuzzleData> PuzzleDatas = new();
    public List<TracingData> Tracing = new();
    public List<ArrageData> ArrageDatas = new();
    /// <summary>Resource paths of the skeletal characters of the seat-belt scene.</summary>
    public List<string> Characters = new();
    /// <summary>Templates of the road levels (their root carries the path-follow component).</summary>
    public List<Template> LevelsTracing2 = new();
    public List<DataLevelColoring> DataLevelColorings = new();
    public JigsawData jigsawData = new();

    /// <summary>The remote document; an empty object until the remote configuration has been applied.</summary>
    public DocNode ConfigReward = DocNode.EmptyObject();
    /// <summary>The player's copy of the document; empty until applied.</summary>
    public DocNode CurrentOwned = DocNode.EmptyObject();

    [Serializable] public sealed class GiftBox { public List<Sprite> FullBox = new(), BottomBox = new(), BottomBoxF = new(), LidBox = new(); }
    [Serializable] public sealed class PuzzleData { public List<Sprite> BottomPuzzle = new(), DragPuzzle = new(); public List<string> sound = new(); }
    [Serializable] public sealed class TracingData { public List<Template> Shapes = new(); public List<Sprite> IconLevel = new(); public List<Template> Names = new(); }
    [Serializable] public sealed class ArrageData { public Sprite? Cabinet; public List<Sprite> itemArrange = new(); public Sprite? Hand; }
    [Serializable] public sealed class DataLevelColoring { public List<Sprite> spr = new(); public List<Template> levels = new(); }
    [Serializable] public sealed class JigsawData { public List<Sprite> Alphabet = new(), Picture = new(); }

    /// <summary>Registers the empty content under its path unless something is registered there already.</summary>
    public static void RegisterDefault(ResourceRegistry resources)
    {
        if (!resources.Contains(ResourcePath)) resources.RegisterFactory(ResourcePath, () => new GameDataSO());
    }
}
