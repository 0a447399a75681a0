namespace Tessera.Platform.Hosting;

/// <summary>
/// One parsed script line. <see cref="Numbers"/> holds the numeric arguments in the order written (points in
/// reference canvas units, top-left origin); <see cref="Text"/> the key name or file path.
/// </summary>
public sealed record ScriptCommand(ScriptCommandKind Kind, int Line, IReadOnlyList<float> Numbers, string? Text = null);
