/*
 * Shows a full-screen house video that pays a reward after a 30 s countdown, with the game frozen
 * behind it. Build creates the node tree hidden; Show fills it from an ad, starts the clock and
 * prepares the video alongside it. The clock's callbacks then move the state from UnCloseable
 * through Closeable to Complete, and that state decides what a press on the close button does. The
 * stop dialog and the parent gate each hold clock and video together. End takes the view down,
 * releases the game and hands the result to Show's caller.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Pebblewood.Engine;
using Pebblewood.Game.Framework;
using Pebblewood.Game.Services;
using Pebblewood.Game.Ui;
using Timer = Pebblewood.Game.Framework.Timer;

namespace Pebblewood.Game.Monetization;

/// <summary>
/// How a press on the close button is answered: ignored, answered with the stop dialog, or taken as
/// the end with the reward. Show sets the first, OnTimerChange the second at 25 s left, OnTimerDone
/// the third.
/// </summary>
public enum RewardVideoState { UnCloseable = 0, Closeable = 1, Complete = 2 }

/// <summary>
/// What every house-ad view does: report shows and clicks, open the store behind the parent gate, and hold the game
/// (time scale 0, its playing sounds paused) while it is on screen.
/// </summary>
public abstract class AdsFormatBase : Component
{
    /// <summary>
    /// These two may be null: Show skips a missing one, and the gate then gets no name.
    /// </summary>
    public Image? iconImage;
    public Label? nameText;
    /// <summary>
    /// The time scale found by PauseGame, which ResumeGame puts back; it means something only while
    /// gamePaused is true.
    /// </summary>
    protected float currentTimeScale = 1;
    protected string urlGame = "";
    readonly List<AudioSource> pausedSources = new();
    /// <summary>
    /// Makes a repeated pause or resume do nothing. Without it a second PauseGame would save the 0
    /// set by the first, and ResumeGame would then leave the game frozen.
    /// </summary>
    bool gamePaused;

    public string UrlGame => urlGame;

    protected void TrackingShowAds(bool isInterAds, string showPos)
    {
        AdAnalytics.Instance.TrackShowRewardVideoAds(showPos, ConstValue.PlimoAds);
        PlimoAdsNetworking.PostData(ConstValue.AdImpression);
        PlimoAdsNetworking.PostData(ConstValue.AdCount);
    }

    /// <summary>
    /// Adds one to the click count kept in the settings, which starts from 0 when the key is
    /// absent, and reports the click. Callback_OpenStore hands it to the gate instead of calling it
    /// directly.
    /// </summary>
    protected void TrackingClickAds(bool isInterAds)
    {
        AdAnalytics.Instance.TrackClickVideoRewardAds();
        var s = Rt.Settings;
        s.SetInt(ConstValue.ClickPlimoAdCountKey, s.GetInt(ConstValue.ClickPlimoAdCountKey, 0) + 1);
        PlimoAdsNetworking.PostData(ConstValue.AdClick);
    }

    /// <summary>The parent gate first; once it is passed the click is counted and the store page opened.</summary>
    public void Callback_OpenStore()
    {
        // Comes before the gate is asked for, so the hold is already in place when OnGateClosed is
        // called, however soon that is.
        OnGateOpened();
        ExternalLinks.OpenBehindGate(urlGame, () => TrackingClickAds(false), OnGateClosed, nameText?.Text);
    }

    /// <summary>
    /// Empty here, so a view without a clock of its own need not care about the gate;
    /// VideoRewardAdsFormat overrides both to hold its ad.
    /// </summary>
    protected virtual void OnGateOpened() { }
    protected virtual void OnGateClosed() { }

    /// <summary>Holds the game: the time scale goes to 0 and the sounds that play are paused (and remembered).</summary>
    protected void PauseGame()
    {
        if (gamePaused) return;
        gamePaused = true;
        currentTimeScale = Rt.Time.TimeScale;
        Rt.Time.TimeScale = 0;
        pausedSources.Clear();
        foreach (var source in Rt.Audio.Sources())
        {
            // A source that is not playing stays out of the list, so one the game had paused
            // itself is not started by ResumeGame. Sources under this view are passed over so that
            // the ad does not silence itself.
            if (!source.IsPlaying || (source.HasNode && source.Node.IsChildOf(Node))) continue;
            source.Pause();
            pausedSources.Add(source);
        }
    }

    /// <summary>Lets the game go on: the time scale comes back and only the sounds paused here play on.</summary>
    protected void ResumeGame()
    {
        if (!gamePaused) return;
        gamePaused = false;
        Rt.Time.TimeScale = currentTimeScale;
        // While the ad was up a source may have been destroyed or have left its pause by other
        // means; such a source is left as it is.
        foreach (var source in pausedSources)
            if (!source.IsDestroyed && source.IsPaused) source.UnPause();
        pausedSources.Clear();
    }

    /// <summary>Fades a picture's alpha from <paramref name="start"/> to <paramref name="to"/> over <paramref name="duration"/> seconds.</summary>
    protected void TweenChangeAlphaImage(Image image, float start, float to, float duration, bool isUsingUnscaleTime)
        => StartRoutine(Lerp(duration, isUsingUnscaleTime, k => image.Color = image.Color.WithAlpha(start + (to - start) * k)));

    /// <summary>
    /// Runs on unscaled time, since these labels fade while PauseGame holds the time scale at 0.
    /// </summary>
    protected void TweenChangeAlphaLabel(Label label, float start, float to, float duration)
        => StartRoutine(Lerp(duration, true, k => label.Color = label.Color.WithAlpha(start + (to - start) * k)));

    /// <summary>
    /// Gives step the progress from 0 to 1, once a frame. With 0.15 s and frames of 0.06 s it gets
    /// 0, 0.4, 0.8, 1 and a closing 1. A duration of 0 skips the loop, so nothing is divided by
    /// zero and step gets 0, then 1.
    /// </summary>
    protected IEnumerator Lerp(float duration, bool unscaled, Action<float> step)
    {
        step(0);
        float t = 0;
        while (t < duration)
        {
            yield return null;
            // On scaled time the progress would stand still for as long as the game is held.
            t += unscaled ? Rt.Time.UnscaledDeltaTime : Rt.Time.DeltaTime;
            step(MathF.Min(1, t / duration));
        }
        step(1);
    }
}

/// <summary>The stop dialog of the rewarded video: keep watching, or stop without the reward.</summary>
public sealed class StopRewardAdsPopup : Component
{
    /// <summary>
    /// Assigned by Build; what a press does is attached by the first Show of the video view.
    /// </summary>
    public Button resumeBtn = null!, stopBtn = null!;
    public Button ResumeBtn => resumeBtn;
    public Button StopBtn => stopBtn;
}

/// <summary>
/// The full-screen house video: 30 s with "N Seconds Remaining", a close button that does nothing for 5 s and then
/// offers the stop dialog, the ad's banner as the end picture, and the reward on a close after the end.
/// </summary>
public sealed class VideoRewardAdsFormat : AdsFormatBase
{
    public const string LandscapeTemplate = "Video reward ads landscape";
    public const string PortraitTemplate = "Video reward ads portrait";
    public const string ViewName = "VideoRewardAds";
    public const int closeTime = 30;
    public const float animTime = 0.15f;
    /// <summary>
    /// The close box's size during the countdown and after it. OnTimerDone shrinks the box from the
    /// first to the second, and OnTimerStart sets the first again.
    /// </summary>
    public static readonly Vector2 remainSize = new(530, 95), rewardSize = new(400, 95);
    public const string RemainFormat = "{0} Seconds Remaining";
    public const string RewardLine = "Reward Granted";

    /// <summary>
    /// Belongs to one showing: Show sets it, and End clears it before calling it.
    /// </summary>
    Action<bool>? onVideoRewardSuccess;
    /// <summary>
    /// Build fills these node and component fields before it returns the view; Show uses them
    /// without a null check.
    /// </summary>
    public Node bannerVideo_KeepRatio = null!;
    public VideoPlayer bannerVideo_VideoPlayer = null!;
    public Node bannerImage_KeepRatio = null!;
    public Image bannerImage_Image = null!;
    public Button downloadBtn = null!, closeBtn = null!;
    public Node close_Cover = null!;
    public Label close_RemainText = null!, close_RewardText = null!;
    public Image close_XIcon = null!;
    public StopRewardAdsPopup stopAdsPopup = null!;
    /// <summary>
    /// The largest area the video and the end picture may take; Fit scales both into it.
    /// </summary>
    public Vector2 frameBox;
    bool isInit;
    RewardVideoState state;
    Timer? closeAdsTimer;
    Routine? prepareVidCorou;
    /// <summary>
    /// True while the gate, not the stop dialog, is what holds the ad, so OnGateClosed lifts no
    /// hold but its own.
    /// </summary>
    bool heldByGate;

    public RewardVideoState State => state;
    public bool IsShown => HasNode && Node.ActiveSelf;
    /// <summary>
    /// Reads 0 before the first Show, when there is no timer yet.
    /// </summary>
    public int SecondsLeft => closeAdsTimer?.CurrentTime ?? 0;

    public void Show(AdAsset asset, Action<bool>? onComplete)
    {
        // The view is reused from show to show, so the handlers are added once; adding them each
        // time would make one press act several times.
        if (!isInit)
        {
            isInit = true;
            bannerVideo_KeepRatio.GetComponent<Button>()!.Clicked += Callback_OpenStore;
            downloadBtn.Clicked += Callback_OpenStore;
            closeBtn.Clicked += Callback_Close;
            stopAdsPopup.Node.SetActive(false);
            stopAdsPopup.ResumeBtn.Clicked += ResumeAds;
            stopAdsPopup.StopBtn.Clicked += () => End(false);
            closeAdsTimer = new Timer(this) { OnStart = OnTimerStart, OnTimeChange = OnTimerChange, OnDone = OnTimerDone };
        }
        // Goes back to the start before the clock runs, because from here on the timer's callbacks
        // move the state.
        state = RewardVideoState.UnCloseable;
        urlGame = asset.UrlGame;
        stopAdsPopup.Node.SetActive(false);
        Node.SetActive(true);
        bannerImage_Image.Sprite = asset.Banner;
        // With no banner there is nothing to measure, and the frame keeps the size it had.
        if (asset.Banner != null) Fit(bannerImage_KeepRatio, asset.Banner.Size);
        if (iconImage != null) { iconImage.Sprite = asset.Icon; iconImage.Enabled = asset.Icon != null; }
        if (nameText != null) nameText.Text = asset.NameGame;

        // The countdown does not wait for the video. If preparing fails, the frame stays black and
        // the clock still runs on to the reward.
        closeAdsTimer!.Start(closeTime, true);
        onVideoRewardSuccess = onComplete;
        // Ends a wait left from an earlier show, so two routines never work on the same player.
        prepareVidCorou?.Stop();
        bannerVideo_VideoPlayer.Stop();
        // black until the first picture arrives
        bannerVideo_KeepRatio.GetComponent<Image>()!.Color = Color.Black;
        bannerVideo_VideoPlayer.Url = asset.FullPathVideoClip;
        bannerVideo_VideoPlayer.Prepare();
        prepareVidCorou = StartRoutine(PrepareVideo());
        TrackingShowAds(false, "");
    }

    /// <summary>
    /// Looks once a frame whether the player is ready, then sizes the frame and starts the video if
    /// nothing holds the ad.
    /// </summary>
    IEnumerator PrepareVideo()
    {
        var player = bannerVideo_VideoPlayer;
        while (!player.IsPrepared)
        {
            if (!player.IsPreparing) { prepareVidCorou = null; yield break; } // it failed and said why
            yield return null;
        }
        bannerVideo_KeepRatio.GetComponent<Image>()!.Color = Color.White;
        player.IsLooping = true;
        // A video that gets ready under the stop dialog or the gate is not started here; ResumeAds
        // starts it once the hold ends. After the countdown it is not started at all.
        if (state != RewardVideoState.Complete && !stopAdsPopup.Node.ActiveSelf && !heldByGate) player.Play();
        Fit(bannerVideo_KeepRatio, new Vector2(player.Width, player.Height));
        prepareVidCorou = null;
    }

    /// <summary>
    /// Scales a picture to the largest size that fits frameBox with its proportions kept, enlarging
    /// small ones. A 1920x1080 video in the 1560x780 box has the ratios 0.8125 and 0.722; the
    /// smaller wins and gives about 1387x780. A size of zero or less leaves the frame alone and
    /// avoids the division.
    /// </summary>
    void Fit(Node frame, Vector2 size)
    {
        if (size.X <= 0 || size.Y <= 0) return;
        float k = MathF.Min(frameBox.X / size.X, frameBox.Y / size.Y);
        frame.Size = size * k;
    }

    /// <summary>
    /// Besides freezing the game, puts back what OnTimerDone changed in an earlier show: end
    /// picture, box size and text alphas. The close icon is dimmed while presses on it are ignored.
    /// </summary>
    void OnTimerStart()
    {
        PauseGame();
        close_XIcon.Color = close_XIcon.Color.WithAlpha(0.33f);
        bannerImage_KeepRatio.SetActive(false);
        close_Cover.Size = remainSize;
        close_RemainText.Color = close_RemainText.Color.WithAlpha(1);
        close_RewardText.Color = close_RewardText.Color.WithAlpha(0);
    }

    void OnTimerChange(int seconds)
    {
        close_RemainText.Text = string.Format(CultureInfo.InvariantCulture, RemainFormat, seconds);
        // With closeTime at 30 this is the call that reports 25 seconds left; the icon turns solid
        // as the button starts to work.
        if (seconds == closeTime - 5)
        {
            close_XIcon.Color = close_XIcon.Color.WithAlpha(1);
            state = RewardVideoState.Closeable;
        }
    }

    void OnTimerDone()
    {
        // A player that is still preparing is left alone here; PrepareVideo later finds the state
        // Complete and does not play it.
        if (bannerVideo_VideoPlayer.IsPlaying || bannerVideo_VideoPlayer.IsPaused) bannerVideo_VideoPlayer.Stop();
        bannerImage_KeepRatio.SetActive(true);
        TweenChangeAlphaImage(bannerImage_Image, 0, 1, 0.25f, true);
        var from = close_Cover.Size;
        StartRoutine(Lerp(animTime, true, k => close_Cover.Size = Vector2.Lerp(from, rewardSize, k)));
        close_RewardText.Text = RewardLine;
        TweenChangeAlphaLabel(close_RewardText, 0, 1, animTime);
        TweenChangeAlphaLabel(close_RemainText, 1, 0, animTime);
        state = RewardVideoState.Complete;
    }

    /// <summary>What the close button does.</summary>
    public void Callback_Close()
    {
        // UnCloseable has no case, so an early press falls through without effect.
        switch (state)
        {
            case RewardVideoState.Complete: End(true); break;
            case RewardVideoState.Closeable:
                PauseAds();
                stopAdsPopup.Node.SetActive(true);
                break;
        }
    }

    /// <summary>
    /// Clock and video stop together, so no seconds towards the reward pass while the dialog or the
    /// gate is up.
    /// </summary>
    void PauseAds()
    {
        if (closeAdsTimer != null) closeAdsTimer.PauseClock = true;
        bannerVideo_VideoPlayer.Pause();
    }

    void ResumeAds()
    {
        stopAdsPopup.Node.SetActive(false);
        if (state == RewardVideoState.Complete) return;
        if (closeAdsTimer != null) closeAdsTimer.PauseClock = false;
        // A video not yet prepared is left to PrepareVideo, which starts it itself now that the
        // hold is gone.
        if (bannerVideo_VideoPlayer.IsPrepared) bannerVideo_VideoPlayer.Play();
    }

    // the ad holds still while a parent answers the gate, and goes on after it
    protected override void OnGateOpened()
    {
        // After the end there is nothing to hold, and under the stop dialog the ad already stands
        // still. Leaving heldByGate false keeps a closing gate from resuming an ad that the dialog
        // holds.
        if (state == RewardVideoState.Complete || stopAdsPopup.Node.ActiveSelf) return;
        heldByGate = true;
        PauseAds();
    }

    protected override void OnGateClosed()
    {
        if (!heldByGate) return;
        heldByGate = false;
        // If the ad was ended while the gate was up, its clock and video must not start again
        // behind a hidden view.
        if (IsShown) ResumeAds();
    }

    /// <summary>
    /// Stops the clock, the wait and the video, then releases the game and hides the view before
    /// the caller hears the result.
    /// </summary>
    void End(bool success)
    {
        closeAdsTimer?.Stop();
        prepareVidCorou?.Stop();
        prepareVidCorou = null;
        bannerVideo_VideoPlayer.Stop();
        stopAdsPopup.Node.SetActive(false);
        ResumeGame();
        Node.SetActive(false);
        var done = onVideoRewardSuccess;
        // Cleared before the call, so a callback that shows the next ad keeps the new callback it
        // sets, and a second End reports nothing.
        onVideoRewardSuccess = null;
        if (done != null) Guard.Run(done, success, "VideoRewardAds: completion");
    }

    protected override void OnDestroy()
    {
        // A view destroyed in mid-show would otherwise leave the time scale at 0 and the sounds
        // paused; after End this does nothing.
        ResumeGame();
    }

    // ---------------- the template ----------------

    static readonly Color Ink = new(0.22f, 0.18f, 0.30f, 1f);

    /// <summary>Builds the view: the video's frame, the end picture, the app's bar, the close box and the stop dialog.</summary>
    public static Node Build(Node? parent, bool portrait)
    {
        var size = Runtime.CanvasSize;
        var root = new Node(ViewName, parent) { Size = size };
        // above the game and its panel's fades
        root.AddComponent(new Canvas { SortOrder = 1000 });
        // the backdrop takes every tap, so nothing of the game behind can be touched
        root.AddComponent(new Image { Color = new Color(0.06f, 0.07f, 0.12f, 1f) });
        var view = root.AddComponent<VideoRewardAdsFormat>();
        view.frameBox = portrait ? new Vector2(size.X - 60, size.Y * 0.6f) : new Vector2(1560, 780);
        var centre = portrait ? new Vector2(0, 80) : new Vector2(0, 40);

        var video = new Node("bannerVideo", root) { Size = view.frameBox, Position = centre };
        video.AddComponent(new Image { Color = Color.White });
        view.bannerVideo_VideoPlayer = video.AddComponent<VideoPlayer>();
        // the ad's sound is a sound of the game: the parents' volume for effects and voices holds for it too
        if (Runtime.Current is { } rt) view.bannerVideo_VideoPlayer.AudioOutput = rt.Audio.Mixer.Sound;
        // The whole video is a button that opens the store; a press scale of 1 keeps the picture
        // from changing size under the finger.
        video.AddComponent<Button>().PressScale = 1;
        view.bannerVideo_KeepRatio = video;

        var end = new Node("bannerImage", root) { Size = view.frameBox, Position = centre };
        view.bannerImage_Image = end.AddComponent(new Image { Color = Color.White });
        view.bannerImage_KeepRatio = end;
        end.SetActive(false);

        // Positions count from the parent's centre, so the bottom edge is at -size.Y / 2 and a bar
        // 150 high has its middle 75 above it.
        float barY = -size.Y / 2 + 75;
        var bar = new Node("adBar", root) { Size = new Vector2(size.X, 150), Position = new Vector2(0, barY) };
        bar.AddComponent(new Image { Color = new Color(1f, 0.97f, 0.88f, 1f), ReceivesTaps = false });
        float left = -size.X / 2 + 90;
        var icon = new Node("iconImage", bar) { Size = new Vector2(120, 120), Position = new Vector2(left, 0) };
        view.iconImage = icon.AddComponent(new Image { ReceivesTaps = false });
        // The icon reaches 60 past its middle, so 80 leaves a gap of 20; half the text's own width
        // is added because its position is its middle.
        var name = new Node("nameText", bar) { Size = new Vector2(portrait ? 520 : 900, 80), Position = new Vector2(left + 80 + (portrait ? 260 : 450), 0) };
        view.nameText = name.AddComponent(new Label("") { FontSize = 52, Color = Ink, Align = TextAlign.Left });
        var download = new Node("downloadBtn", bar) { Size = new Vector2(300, 110), Position = new Vector2(size.X / 2 - 190, 0) };
        download.AddComponent(new Image { Color = new Color(0.30f, 0.74f, 0.36f, 1f) });
        var dl = new Node("downloadText", download) { Size = download.Size };
        dl.AddComponent(new Label("Install") { FontSize = 50, Color = Color.White, Outline = 4, OutlineColor = new Color(0.15f, 0.45f, 0.2f, 1f) });
        view.downloadBtn = download.AddComponent<Button>();

        // The pivot on the right edge keeps that edge and the close button in place when the box
        // shrinks from 530 to 400; the left edge alone moves.
        var cover = new Node("close_Cover", root) { Size = remainSize, Pivot = new Vector2(1, 0.5f), Position = new Vector2(size.X / 2 - 20, size.Y / 2 - 20 - remainSize.Y / 2) };
        cover.AddComponent(new Image { Color = new Color(0, 0, 0, 0.55f), ReceivesTaps = false });
        view.close_Cover = cover;
        // Measured from the box's right edge: the middle at -305 and a width of 430 span -520 to
        // -90, which is 10 inside the left edge and ends where the close button begins.
        var remain = new Node("close_RemainText", cover) { Size = new Vector2(430, 80), Position = new Vector2(-remainSize.X + 215 + 10, 0) };
        view.close_RemainText = remain.AddComponent(new Label("") { FontSize = 38, Color = Color.White });
        // The same layout for the smaller box: -390 to -90, so it fits once the box is 400 wide.
        var reward = new Node("close_RewardText", cover) { Size = new Vector2(300, 80), Position = new Vector2(-rewardSize.X + 150 + 10, 0) };
        view.close_RewardText = reward.AddComponent(new Label("") { FontSize = 40, Color = new Color(1f, 0.85f, 0.3f, 0f) });
        var close = new Node("closeBtn", cover) { Size = new Vector2(80, 80), Position = new Vector2(-50, 0) };
        view.close_XIcon = close.AddComponent(new Image(Sprite.FromSvgFile("ui/close_button.svg", close.Size)));
        view.closeBtn = close.AddComponent<Button>();

        // Added last and as large as the canvas, so it lies over the rest of the ad and its
        // picture catches taps meant for the buttons below.
        var popup = new Node("stopAdsPopup", root) { Size = size };
        popup.AddComponent(new Image { Color = new Color(0, 0, 0, 0.6f) });
        view.stopAdsPopup = popup.AddComponent<StopRewardAdsPopup>();
        var card = new Node("stopCard", popup) { Size = new Vector2(900, 480) };
        card.AddComponent(new Image { Color = new Color(1f, 0.97f, 0.88f, 1f) });
        var line = new Node("stopLine", card) { Size = new Vector2(820, 150), Position = new Vector2(0, 110) };
        line.AddComponent(new Label("Stop the video? There is no reward then.") { FontSize = 44, Color = Ink });
        view.stopAdsPopup.resumeBtn = Choice(card, "resumeBtn", "Keep watching", new Vector2(-210, -110), new Color(0.30f, 0.74f, 0.36f, 1f));
        view.stopAdsPopup.stopBtn = Choice(card, "stopBtn", "Stop", new Vector2(210, -110), new Color(0.90f, 0.42f, 0.35f, 1f));
        popup.SetActive(false);

        // Stays hidden until Show switches it on.
        root.SetActive(false);
        return root;
    }

    /// <summary>
    /// Makes one button of the stop dialog without a handler; Show attaches that.
    /// </summary>
    static Button Choice(Node parent, string name, string text, Vector2 at, Color color)
    {
        var n = new Node(name, parent) { Size = new Vector2(360, 120), Position = at };
        n.AddComponent(new Image { Color = color });
        var t = new Node(name + "Text", n) { Size = n.Size };
        t.AddComponent(new Label(text) { FontSize = 46, Color = Color.White });
        return n.AddComponent<Button>();
    }
}
