using Pebblewood.Engine;
using Pebblewood.Game.Framework;

namespace Pebblewood.Game.Flow;

/// <summary>
/// Where the day flow finds its session templates in the resource folder, and the names of the session objects:
/// both are the rows of <see cref="SessionCatalog"/>.
/// </summary>
public static class DayFlowTemplates
{
    /// <summary>Names of the session objects (a stand-in takes its row's name too).</summary>
    public static string ObjectName(StateGame s) => SessionCatalog.ObjectName(s);

    /// <summary>The template path the day flow loads for state <paramref name="s"/>.</summary>
    public static string PathOf(StateGame s) => SessionCatalog.PathOf(s);

    /// <summary>Every session of <see cref="SessionCatalog"/>, and a stand-in for each row without a builder.</summary>
    public static void RegisterDefaults(ResourceRegistry r) => SessionCatalog.RegisterAll(r);
}
