namespace Checkpoint.Host;

/// <summary>
/// The words of the scenario language that a recording writes and the parser reads: one table, so that what
/// the recorder writes is always a line the parser takes.
/// </summary>
public static class ScriptWords
{
    // A recording's header, from its first line to start.
    public const string Recording = "recording";
    public const string Version = "version";
    public const string Config = "config";
    public const string Store = "store";
    public const string Fault = "fault";
    public const string Damaged = "damaged";
    public const string Clock = "clock";
    public const string Through = "through";
    public const string Cursor = "cursor";
    public const string Start = "start";

    // Commands a recording's frames are written in (scripts use them too).
    public const string Frames = "frames";
    public const string Key = "key";
    public const string Button = "button";
    public const string Pad = "pad";
    public const string Pointer = "pointer";
    public const string Mouse = "mouse";
    public const string Wheel = "wheel";
    public const string Touch = "touch";
    public const string Axis = "axis";
    public const string Dt = "dt";
    public const string Focus = "focus";
    public const string Online = "online";
    public const string Window = "window";
    public const string Seed = "seed";
    public const string Set = "set";
    public const string Expect = "expect";

    // Commands of written scripts.
    public const string If = "if";
    public const string End = "end";
    public const string Include = "include";
    public const string Run = "run";
    public const string Until = "until";
    public const string Within = "within";
    public const string Look = "look";
    public const string Teleport = "teleport";
    public const string Press = "press";
    public const string Click = "click";
    public const string Pref = "pref";
    public const string Delete = "delete";
    public const string Print = "print";
    public const string Log = "log";
    public const string Clear = "clear";
    public const string Screenshot = "screenshot";

    // Words after a command.
    public const string Down = "down";
    public const string Up = "up";
    public const string Tap = "tap";
    public const string True = "true";
    public const string False = "false";
    public const string Boot = "boot";
    public const string Scene = "scene";
    public const string Locked = "locked";
    public const string Free = "free";
    public const string Connected = "connected";
    public const string Disconnected = "disconnected";
    public const string Unhandled = "unhandled";
    public const string Digest = "digest";

    /// <summary>The commands only a recording's header may hold.</summary>
    public static readonly IReadOnlySet<string> HeaderCommands = new HashSet<string>(StringComparer.Ordinal)
    {
        Recording, Version, Config, Store, Fault, Damaged, Clock, Through, Cursor, Start,
    };
}
