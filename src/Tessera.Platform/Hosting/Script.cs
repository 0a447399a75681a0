using System.Globalization;

namespace Tessera.Platform.Hosting;

/// <summary>
/// A script that drives the app, one command a line: <c>wait N</c> (frames), <c>tap X Y</c>, <c>press X Y</c>,
/// <c>click X Y</c> (press and release in one frame), <c>release X Y</c>, <c>move X Y [N]</c>, <c>drag X1 Y1 X2 Y2 N [HOLD]</c>,
/// <c>wheel X Y AMOUNT</c>, <c>key NAME</c> (also a chord such as <c>key Ctrl+Z</c>), <c>drop PATH</c>,
/// <c>shot PATH</c>. Points are in canvas units of the 720 × 1280 reference with (0, 0) at the top-left. Blank
/// lines and lines starting with <c>#</c> are skipped. The whole file is checked before anything runs.
/// </summary>
public sealed class Script
{
    /// <summary>The largest frame count a command takes: over four and a half hours at 60 frames a second.</summary>
    public const int MaxFrameCount = 1_000_000;

    /// <summary>How far from the canvas origin a point may lie, in canvas units; the canvas itself is 720 × 1280.</summary>
    public const float MaxCoordinate = 100_000;

    /// <summary>The largest wheel turn of one command, in notches.</summary>
    public const float MaxWheelAmount = 1_000;

    private Script(string source, IReadOnlyList<ScriptCommand> commands)
    {
        Source = source;
        Commands = commands;
    }

    /// <summary>Where the script came from, as named in messages.</summary>
    public string Source { get; }

    public IReadOnlyList<ScriptCommand> Commands { get; }

    /// <summary>The first command that saves a screenshot, or none.</summary>
    public ScriptCommand? FirstShot => Commands.FirstOrDefault(c => c.Kind == ScriptCommandKind.Shot);

    /// <summary>Reads and parses a script file; false with a message naming the file when it cannot be read or parsed.</summary>
    public static bool TryLoad(string path, out Script script, out string error)
    {
        string text;
        try
        {
            text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            script = new Script(path, Array.Empty<ScriptCommand>());
            error = $"{path}: cannot read the script: {e.Message}";
            return false;
        }
        return TryParse(text, path, out script, out error);
    }

    /// <summary>Parses script text; on the first bad line, false with "SOURCE:LINE: what is wrong".</summary>
    public static bool TryParse(string text, string source, out Script script, out string error)
    {
        var commands = new List<ScriptCommand>();
        var lines = text.Split('\n');
        for (var i = 0; i < lines.Length; i++)
        {
            var line = lines[i].Trim();
            if (line.Length == 0 || line.StartsWith('#')) continue;
            if (!TryParseLine(line, i + 1, out var command, out var problem))
            {
                script = new Script(source, Array.Empty<ScriptCommand>());
                error = $"{source}:{i + 1}: {problem}";
                return false;
            }
            commands.Add(command);
        }
        script = new Script(source, commands);
        error = "";
        return true;
    }

    private static bool TryParseLine(string line, int number, out ScriptCommand command, out string problem)
    {
        command = null!;
        var split = line.IndexOfAny([' ', '\t']);
        var name = split < 0 ? line : line[..split];
        var rest = split < 0 ? "" : line[(split + 1)..].Trim();
        var args = rest.Split([' ', '\t'], StringSplitOptions.RemoveEmptyEntries);

        switch (name.ToLowerInvariant())
        {
            case "wait":
                return Numeric(ScriptCommandKind.Wait, "wait N", args, number, countAt: 0, out command, out problem);
            case "tap":
                return Numeric(ScriptCommandKind.Tap, "tap X Y", args, number, countAt: -1, out command, out problem);
            case "click":
                return Numeric(ScriptCommandKind.Click, "click X Y", args, number, countAt: -1, out command, out problem);
            case "press":
                return Numeric(ScriptCommandKind.Press, "press X Y", args, number, countAt: -1, out command, out problem);
            case "release":
                return Numeric(ScriptCommandKind.Release, "release X Y", args, number, countAt: -1, out command, out problem);
            case "move":
                // A move without a frame count takes one frame.
                if (args.Length is not (2 or 3))
                {
                    problem = $"move X Y [N] takes 2 or 3 values, got {args.Length}";
                    return false;
                }
                if (args.Length == 2) args = [args[0], args[1], "1"];
                return Numeric(ScriptCommandKind.Move, "move X Y N", args, number, countAt: 2, out command, out problem);
            case "drag":
                // A drag without a hold starts moving in the frame after the press.
                if (args.Length is not (5 or 6))
                {
                    problem = $"drag X1 Y1 X2 Y2 N [HOLD] takes 5 or 6 values, got {args.Length}";
                    return false;
                }
                if (args.Length == 5) args = [.. args, "0"];
                if (args.Length == 6 && !(int.TryParse(args[5], NumberStyles.None, CultureInfo.InvariantCulture, out var hold) && hold >= 0))
                {
                    problem = $"\"{args[5]}\" is not a hold (a whole number of frames, 0 or more)";
                    return false;
                }
                return Numeric(ScriptCommandKind.Drag, "drag X1 Y1 X2 Y2 N HOLD", args, number, countAt: 4, out command, out problem, holdAt: 5);
            case "wheel":
                return Numeric(ScriptCommandKind.Wheel, "wheel X Y AMOUNT", args, number, countAt: -1, out command, out problem);
            case "key":
                if (args.Length != 1 || !KeyNames.TryNormalize(args[0], out var key))
                {
                    problem = $"key takes one key name such as Escape, A, Left or Ctrl+Z, got \"{rest}\"";
                    return false;
                }
                command = new ScriptCommand(ScriptCommandKind.Key, number, Array.Empty<float>(), key);
                problem = "";
                return true;
            case "drop":
            case "shot":
                return PathCommand(name.ToLowerInvariant() == "drop" ? ScriptCommandKind.Drop : ScriptCommandKind.Shot, rest, number, out command, out problem);
            default:
                problem = $"unknown command \"{name}\" (the commands are wait, tap, click, press, release, move, drag, wheel, key, drop and shot)";
                return false;
        }
    }

    /// <summary>A command of numbers only; <paramref name="countAt"/> is the index of a frame count (a whole number of 1 or more), or -1.</summary>
    private static bool Numeric(ScriptCommandKind kind, string usage, string[] args, int line, int countAt, out ScriptCommand command, out string problem, int holdAt = -1)
    {
        command = null!;
        var expected = usage.Split(' ').Length - 1;
        if (args.Length != expected)
        {
            problem = $"{usage} takes {expected} value{(expected == 1 ? "" : "s")}, got {args.Length}";
            return false;
        }
        var numbers = new float[args.Length];
        for (var i = 0; i < args.Length; i++)
        {
            if (i == holdAt)
            {
                numbers[i] = int.Parse(args[i], NumberStyles.None, CultureInfo.InvariantCulture);
                continue;
            }
            if (i == countAt)
            {
                if (!args[i].All(char.IsAsciiDigit) || args[i].Length == 0)
                {
                    problem = $"\"{args[i]}\" is not a frame count (a whole number of 1 or more)";
                    return false;
                }
                if (!int.TryParse(args[i], NumberStyles.None, CultureInfo.InvariantCulture, out var count) || count > MaxFrameCount)
                {
                    problem = $"\"{args[i]}\" frames is more than any run takes (at most {MaxFrameCount})";
                    return false;
                }
                if (count < 1)
                {
                    problem = $"\"{args[i]}\" is not a frame count (a whole number of 1 or more)";
                    return false;
                }
                numbers[i] = count;
                continue;
            }
            if (!float.TryParse(args[i], NumberStyles.Float, CultureInfo.InvariantCulture, out var value) || !float.IsFinite(value))
            {
                problem = $"\"{args[i]}\" is not a number";
                return false;
            }
            var isWheelAmount = kind == ScriptCommandKind.Wheel && i == 2;
            var limit = isWheelAmount ? MaxWheelAmount : MaxCoordinate;
            if (Math.Abs(value) > limit)
            {
                problem = isWheelAmount
                    ? $"\"{args[i]}\" notches is more than a wheel turns (at most {MaxWheelAmount} either way)"
                    : $"\"{args[i]}\" lies too far off the canvas for a point (at most {MaxCoordinate} either way)";
                return false;
            }
            numbers[i] = value;
        }
        command = new ScriptCommand(kind, line, numbers);
        problem = "";
        return true;
    }

    private static bool PathCommand(ScriptCommandKind kind, string rest, int line, out ScriptCommand command, out string problem)
    {
        command = null!;
        var name = kind == ScriptCommandKind.Drop ? "drop" : "shot";
        var path = rest;
        if (rest.Length > 0 && rest[0] is '"' or '\'')
        {
            var quote = rest[0];
            if (rest.Length < 2 || rest[^1] != quote)
            {
                problem = $"{name}: the quote before the path is not closed in {rest}";
                return false;
            }
            path = rest[1..^1];
            if (path.Contains(quote))
            {
                problem = $"{name} takes one path; a quoted path holds no further {quote} in {rest}";
                return false;
            }
        }
        if (path.Any(char.IsControl))
        {
            problem = $"{name}: the path holds a control character";
            return false;
        }
        if (path.Length == 0)
        {
            problem = $"{name} takes a file path";
            return false;
        }
        if (kind == ScriptCommandKind.Shot && !path.EndsWith(".png", StringComparison.OrdinalIgnoreCase))
        {
            problem = $"shot saves a PNG; give a path ending in .png, not \"{path}\"";
            return false;
        }
        try
        {
            path = Path.GetFullPath(path);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            problem = $"not a usable path \"{path}\": {e.Message}";
            return false;
        }
        command = new ScriptCommand(kind, line, Array.Empty<float>(), path);
        problem = "";
        return true;
    }
}
