using Pebblewood.Engine;

namespace Tavi;

/// <summary>
/// Where the day flow finds its session templates in the resource folder. Until a state's own session is
/// built, a stand-in is registered under its name; a session registered there first takes its place.
/// </summary>
public static class DayFlowTemplates
{
    public const string Lobby = "Sessions/Lobby";
    public const string Handmade = "Sessions/Handmade";
    public const string S1 = "Sessions/Session1";
    public const string S2 = "Sessions/Session2";
    public const string S3 = "Sessions/Session3";
    public const string S4 = "Sessions/Session4";
    public const string S5 = "Sessions/Session5";
    public const string S6 = "Sessions/Session6";
    public const string S7 = "Sessions/Session7";
    public const string Tracing2 = "Sessions/Tracing2";
    public const string Coloring = "Sessions/Coloring";

    /// <summary>Names of the session objects the stand-ins make, as the panel's fields that keep them.</summary>
    public static string ObjectName(StateGame s) => s switch
    {
        StateGame.Coming => "Session1",
        StateGame.Lobby => "Lobby",
        StateGame.Arrange or StateGame.UnboxGift or StateGame.PlayPuzzle or StateGame.PlayTracing => "Session2",
        StateGame.Handmade => "Handmade",
        StateGame.PlayTracing2 => "SessionTracing2",
        StateGame.PlayColoring => "SessionColoring",
        StateGame.HaveLunch => "Session3",
        StateGame.GoToBed => "Session4",
        StateGame.HideAndSeek => "Session5",
        StateGame.Run => "Session6",
        StateGame.GoHome => "Session7",
        _ => s.ToString(),
    };

    public static void RegisterDefaults(ResourceRegistry r)
    {
        Add(r, S2, p => Session2.BuildClassroom(p, ObjectName(StateGame.Arrange)));
        foreach (var (path, state) in new[]
        {
            (S1, StateGame.Coming), (Handmade, StateGame.Handmade), (Tracing2, StateGame.PlayTracing2),
            (Coloring, StateGame.PlayColoring), (S3, StateGame.HaveLunch), (S4, StateGame.GoToBed),
            (S5, StateGame.HideAndSeek), (S6, StateGame.Run), (S7, StateGame.GoHome),
        })
            Add(r, path, p => PlaceholderSession.Build(p, state, ObjectName(state)));
    }

    static void Add(ResourceRegistry r, string path, Func<Node?, Node> build)
    {
        if (!r.Contains(path)) r.RegisterTemplate(path, build);
    }
}
