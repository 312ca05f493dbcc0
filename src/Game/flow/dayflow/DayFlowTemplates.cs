using Pebblewood.Engine;

namespace Tavi;

/// <summary>
/// Where the day flow finds its session templates in the resource folder, and the names of the session objects.
/// What is registered there is <see cref="SessionCatalog"/>'s business.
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

    /// <summary>The template path the day flow loads for state <paramref name="s"/>.</summary>
    public static string PathOf(StateGame s) => s switch
    {
        StateGame.Coming => S1,
        StateGame.Lobby => Lobby,
        StateGame.Arrange or StateGame.UnboxGift or StateGame.PlayPuzzle or StateGame.PlayTracing => S2,
        StateGame.Handmade => Handmade,
        StateGame.PlayTracing2 => Tracing2,
        StateGame.PlayColoring => Coloring,
        StateGame.HaveLunch => S3,
        StateGame.GoToBed => S4,
        StateGame.HideAndSeek => S5,
        StateGame.Run => S6,
        StateGame.GoHome => S7,
        _ => throw new ArgumentOutOfRangeException(nameof(s)),
    };

    /// <summary>Every session of <see cref="SessionCatalog"/>, and a stand-in for each state without one.</summary>
    public static void RegisterDefaults(ResourceRegistry r) => SessionCatalog.RegisterAll(r);
}
