/*
 * Holds the title as a compile-time constant, readable without an instance.
 */
namespace Tavi;

public static class GameInfo { public const string Title = "Pebblewood"; }
