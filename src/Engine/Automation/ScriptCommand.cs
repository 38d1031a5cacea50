/*
 * Holds the immutable steps that InputScript.Parse creates and InputScriptRunner executes by
 * switching on the record type. Line is the script line, used in run-time error messages.
 */
namespace Engine;

/// <summary>One step of an input script.</summary>
public abstract record ScriptCommand(int Line);

public sealed record WaitSecondsCommand(int Line, double Seconds) : ScriptCommand(Line);

/// <summary>
/// Frames is added to the current frame count when the command runs.
/// </summary>
public sealed record WaitFramesCommand(int Line, int Frames) : ScriptCommand(Line);

/// <summary>press/hold/release of a named button ("Submit") or a key ("key:Space").</summary>
public sealed record ButtonCommand(int Line, string Verb, string Target) : ScriptCommand(Line);

/// <summary>
/// A null Value means "off", distinct from holding the axis at 0.
/// </summary>
public sealed record AxisCommand(int Line, string Axis, float? Value) : ScriptCommand(Line);

public sealed record ClickLabelCommand(int Line, string Label) : ScriptCommand(Line);

public sealed record ClickAtCommand(int Line, float X, float Y) : ScriptCommand(Line);

public sealed record TypeCommand(int Line, string Text) : ScriptCommand(Line);

public sealed record ScreenshotCommand(int Line, string Path) : ScriptCommand(Line);

public sealed record QuitCommand(int Line) : ScriptCommand(Line);
