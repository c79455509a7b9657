/*
 * Drives a running game from plain text lines and turns the outcome into a process exit code. Run
 * splits each line with Tokenize and hands the words to Execute, which feeds input, store values
 * or checks to the host's world and advances it through the host's RunFrame. Checks on game
 * objects go through Compare, which finds a component, reads a member by reflection and compares
 * it as a bool, a number or text. Helpers report trouble by throwing ScriptFailure, which Run
 * alone turns into a message and a code. The first failure or a quit request ends the script, so
 * later lines depend on the state left by earlier ones.
 */
using System.Globalization;
using System.Reflection;
using System.Text;

namespace Derby.Engine;

/// <summary>
/// Runs an automation script against a host: one command a line, one frame apart unless the command
/// waits. Exit codes: 0 success, 2 script error, 3 failed expectation.
/// </summary>
public sealed class ScriptRunner
{
    public const int Ok = 0, ScriptError = 2, ExpectationFailed = 3;

    readonly IScriptHost host;
    World W => host.World;

    public ScriptRunner(IScriptHost host) => this.host = host;

    /// <summary>Where lines about failures go (the console by default).</summary>
    public TextWriter Output { get; set; } = Console.Out;

    /// <summary>
    /// Set by the quit command alone and not reset; the world has its own quit flag, and Run stops
    /// on either.
    /// </summary>
    public bool QuitRequested { get; private set; }

    /// <summary>
    /// An unreadable file is reported on the console rather than through Output, because no runner
    /// exists yet at that point.
    /// </summary>
    public static int RunFile(IScriptHost host, string path)
    {
        string[] lines;
        try { lines = File.ReadAllLines(path); }
        catch (Exception e)
        {
            Console.Out.WriteLine($"script error: cannot read {path}: {e.Message}");
            return ScriptError;
        }
        return new ScriptRunner(host).Run(lines);
    }

    /// <summary>
    /// Returns the code of the first line that fails, or Ok when the lines run out or a quit is
    /// requested.
    /// </summary>
    public int Run(IEnumerable<string> lines)
    {
        int n = 0;
        foreach (var raw in lines)
        {
            // Counted before blank and comment lines are skipped, so a reported number matches the
            // line in the script file, starting at 1.
            n++;
            var line = raw.Trim();
            if (line.Length == 0 || line.StartsWith('#')) continue;
            List<string> args;
            try { args = Tokenize(line); }
            catch (FormatException e) { return Fail(ScriptError, n, e.Message); }
            int code;
            try { code = Execute(args, n); }
            catch (ScriptFailure f) { return Fail(f.Code, n, f.Message); }
            catch (Exception e)
            {
                // a getter or the game failing under a command is the script's error, never a crash of the run
                var inner = e is TargetInvocationException { InnerException: { } ie } ? ie : e;
                return Fail(ScriptError, n, $"{args[0]} failed: {inner.GetType().Name}: {inner.Message}");
            }
            if (code != Ok) return code;
            // Tested after each command, so a game that quits by itself also ends the run with Ok,
            // and the remaining lines, expectations included, are not run.
            if (QuitRequested || W.QuitRequested) return Ok;
        }
        return Ok;
    }

    int Fail(int code, int line, string message)
    {
        Output.WriteLine(code == ExpectationFailed ? $"expectation failed (line {line}): {message}" : $"script error (line {line}): {message}");
        Output.Flush();
        return code;
    }

    /// <summary>
    /// Carries an exit code together with its message from any depth of helper calls up to Run.
    /// </summary>
    sealed class ScriptFailure(int code, string message) : Exception(message)
    {
        public int Code { get; } = code;
    }

    /// <summary>
    /// Returns the exception instead of throwing it, so callers can write it in a throw expression
    /// inside a conditional.
    /// </summary>
    static ScriptFailure Error(string m) => new(ScriptError, m);

    /// <summary>
    /// The list holds at least the command word, since Run skips blank lines and even a lone pair
    /// of quotes yields one (empty) word.
    /// </summary>
    int Execute(List<string> a, int line)
    {
        string cmd = a[0].ToLowerInvariant();
        void Need(int count)
        {
            // The command word itself is not counted: "click 10 20" has three words and two
            // arguments.
            if (a.Count - 1 != count) throw Error($"{cmd} takes {count} argument(s)");
        }
        switch (cmd)
        {
            case "wait":
            {
                Need(1);
                float s = ParseFloat(a[1]);
                // The deadline is in unscaled game time, so a game that slows or pauses its scaled
                // clock does not stretch the wait. A zero or negative wait runs no frame.
                double end = W.Time.unscaledTime + s;
                while (W.Time.unscaledTime < end - 1e-9 && !W.QuitRequested) host.RunFrame();
                return Ok;
            }
            case "frames":
            {
                Need(1);
                long f = ParseLong(a[1]);
                for (int i = 0; i < f && !W.QuitRequested; i++) host.RunFrame();
                return Ok;
            }
            case "click":
            {
                Need(2);
                // Press and release need a frame each: fed together they would reach the game as a
                // tap within a single frame.
                W.Input.SetMousePosition(Canvas(ParseFloat(a[1]), ParseFloat(a[2])));
                W.Input.SetKey(KeyCode.Mouse0, true);
                host.RunFrame();
                W.Input.SetKey(KeyCode.Mouse0, false);
                host.RunFrame();
                return Ok;
            }
            case "mouse":
                Need(2);
                W.Input.SetMousePosition(Canvas(ParseFloat(a[1]), ParseFloat(a[2])));
                host.RunFrame();
                return Ok;
            case "press":
                Need(1);
                // A tap queues both edges without marking the key as held, so the next frame sees
                // it down, held and up, and the one after sees nothing.
                W.Input.TapKey(Key(a[1]));
                host.RunFrame();
                return Ok;
            case "down":
                Need(1);
                // The key stays held over the following commands until "up" names it; a second
                // "down" meanwhile makes no new press.
                W.Input.SetKey(Key(a[1]), true);
                host.RunFrame();
                return Ok;
            case "up":
                Need(1);
                W.Input.SetKey(Key(a[1]), false);
                host.RunFrame();
                return Ok;
            case "type":
                if (a.Count < 2) throw Error("type takes the text to type");
                // Words are joined by one space, so a run of spaces survives only inside quotes.
                W.Input.AddTypedText(string.Join(' ', a.Skip(1)));
                host.RunFrame();
                return Ok;
            case "set-key":
            {
                // The key here is a name in the world's store, not a keyboard key. A string value
                // with spaces must be quoted to count as one argument.
                Need(3);
                switch (a[2].ToLowerInvariant())
                {
                    case "int": W.Store.SetInt(a[1], ParseInt(a[3])); break;
                    case "float": W.Store.SetFloat(a[1], ParseFloat(a[3])); break;
                    case "string": W.Store.SetString(a[1], a[3]); break;
                    default: throw Error($"unknown store type '{a[2]}' (int, float or string)");
                }
                host.RunFrame();
                return Ok;
            }
            case "expect-key":
            {
                Need(2);
                // The stored kind picks the matching getter. A missing key reads as "(absent)", so
                // a script can expect exactly that text to check that nothing is stored.
                var kind = W.Store.KindOf(a[1]);
                string actual = kind switch
                {
                    StoreValueKind.Int => W.Store.GetInt(a[1]).ToString(CultureInfo.InvariantCulture),
                    StoreValueKind.Float => W.Store.GetFloat(a[1]).ToString(CultureInfo.InvariantCulture),
                    StoreValueKind.String => W.Store.GetString(a[1]),
                    _ => "(absent)",
                };
                if (!ValuesEqual(actual, a[2]))
                    throw new ScriptFailure(ExpectationFailed, $"expect-key {a[1]} {a[2]}: value is {actual}");
                host.RunFrame();
                return Ok;
            }
            case "expect-scene":
                Need(1);
                if (W.ActiveScene.Name != a[1])
                    throw new ScriptFailure(ExpectationFailed, $"expect-scene {a[1]}: active scene is '{W.ActiveScene.Name}'");
                host.RunFrame();
                return Ok;
            case "expect":
            {
                Need(3);
                // Checked against the state left by the previous command; the frame runs only
                // after the check has passed.
                var (ok, actual) = Compare(a[1], a[2], a[3]);
                if (!ok) throw new ScriptFailure(ExpectationFailed, $"expect {a[1]} {a[2]} {a[3]}: value is {actual}");
                host.RunFrame();
                return Ok;
            }
            case "wait-until":
            {
                Need(4);
                float limit = ParseFloat(a[4]);
                double end = W.Time.unscaledTime + limit;
                while (true)
                {
                    // A target that does not exist yet counts as not matching and is polled again,
                    // but a bad operator or an unknown member still fails at once.
                    var (ok, actual) = Compare(a[1], a[2], a[3], allowMissing: true);
                    if (ok) return Ok;
                    // Comes after the comparison, so a limit of 0 still gives the condition one
                    // chance.
                    if (W.Time.unscaledTime >= end - 1e-9)
                        throw new ScriptFailure(ExpectationFailed, $"wait-until {a[1]} {a[2]} {a[3]}: still {actual} after {limit} s");
                    if (W.QuitRequested) return Ok;
                    host.RunFrame();
                }
            }
            case "screenshot":
                Need(1);
                if (!host.CanScreenshot) throw Error("screenshot needs the window (not available headless)");
                host.Screenshot(a[1]);
                host.RunFrame();
                return Ok;
            case "log":
                Log.Info("script: " + string.Join(' ', a.Skip(1)));
                host.RunFrame();
                return Ok;
            case "quit":
                QuitRequested = true;
                return Ok;
            default:
                throw Error($"unknown command '{a[0]}'");
        }
    }

    /// <summary>
    /// Maps the 480 by 320 GUI canvas to pixels: on a 960 by 640 screen, canvas (240, 160) becomes
    /// (480, 320).
    /// </summary>
    System.Numerics.Vector2 Canvas(float x, float y) => new(x * W.ScreenWidth / 480f, y * W.ScreenHeight / 320f);

    static KeyCode Key(string s) => KeyNames.TryParse(s, out var k) ? k : throw Error($"unknown key '{s}'");

    // infinite or NaN waits would never end
    static float ParseFloat(string s)
        => float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var f) && float.IsFinite(f) ? f : throw Error($"'{s}' is not a number");

    static int ParseInt(string s)
        => int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out var i) ? i : throw Error($"'{s}' is not a 32-bit integer");

    static long ParseLong(string s)
        => long.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out var l) ? l : throw Error($"'{s}' is not an integer");

    /// <summary>
    /// Numbers match within 1e-4, relative to the expected value once that exceeds 1: expecting
    /// 20000 allows a difference of 2, expecting 0.5 allows 0.0001. Anything else must match
    /// exactly, including case.
    /// </summary>
    static bool ValuesEqual(string actual, string expected)
    {
        if (double.TryParse(actual, NumberStyles.Float, CultureInfo.InvariantCulture, out var x) &&
            double.TryParse(expected, NumberStyles.Float, CultureInfo.InvariantCulture, out var y))
            return Math.Abs(x - y) <= 1e-4 * Math.Max(1, Math.Abs(y));
        return actual == expected;
    }

    (bool ok, string actual) Compare(string targetField, string op, string expected, bool allowMissing = false)
    {
        if (op is not ("==" or "!=" or "<" or "<=" or ">" or ">="))
            throw Error($"unknown operator '{op}'");
        // Splitting at the last dot lets the target be a full type name with its namespace.
        // Members of members are therefore written with colons, not dots.
        int dot = targetField.LastIndexOf('.');
        if (dot <= 0 || dot == targetField.Length - 1) throw Error($"'{targetField}' is not TARGET.FIELD");
        string target = targetField[..dot], field = targetField[(dot + 1)..];
        // "Settings" is the player's desktop settings as the world has them now (quality, volumes, full screen)
        object? comp = target == "Settings" ? DesktopSettings.Capture(W, new DesktopSettings()) : FindTarget(target);
        if (comp == null)
        {
            if (allowMissing) return (false, "(target not found)");
            throw Error($"no component '{target}' in the active scene");
        }
        object? value = ReadMember(comp, field);
        string actual = Format(value);
        // Sign of actual against expected. False sorts before true; numbers within 1e-6 (relative
        // above 1) count as equal, so they satisfy "<=" but not "<"; everything else compares as
        // ordinal text.
        int cmp;
        if (value is bool b && bool.TryParse(expected, out var eb)) cmp = b.CompareTo(eb);
        else if (double.TryParse(actual, NumberStyles.Float, CultureInfo.InvariantCulture, out var x) &&
                 double.TryParse(expected, NumberStyles.Float, CultureInfo.InvariantCulture, out var y))
            cmp = Math.Abs(x - y) <= 1e-6 * Math.Max(1, Math.Abs(y)) ? 0 : x.CompareTo(y);
        else cmp = string.CompareOrdinal(actual, expected);
        bool ok = op switch
        {
            "==" => cmp == 0,
            "!=" => cmp != 0,
            "<" => cmp < 0,
            "<=" => cmp <= 0,
            ">" => cmp > 0,
            _ => cmp >= 0,
        };
        return (ok, actual);
    }

    /// <summary>
    /// Takes "Type" or "Object/Type", split at the last slash so object names may contain slashes.
    /// The first live match in the world's object order wins, and the type must be the component's
    /// own, not a base class.
    /// </summary>
    Component? FindTarget(string target)
    {
        string? objName = null, typeName = target;
        int slash = target.LastIndexOf('/');
        if (slash >= 0) { objName = target[..slash]; typeName = target[(slash + 1)..]; }
        foreach (var go in W.Objects)
        {
            if (go.destroyed) continue;
            if (objName != null && go.Name != objName) continue;
            foreach (var c in go.components)
                if (!c.destroyed && (c.GetType().Name == typeName || c.GetType().FullName == typeName)) return c;
        }
        return null;
    }

    /// <summary>
    /// Walks a colon-separated path such as "a:b", trying a public field and then a property
    /// without index at each step, on the value's runtime type. A null on the way ends the walk as
    /// null, which Format turns into the text "null".
    /// </summary>
    static object? ReadMember(object obj, string path)
    {
        object? cur = obj;
        foreach (var name in path.Split(':'))
        {
            if (cur == null) return null;
            var t = cur.GetType();
            var f = t.GetField(name, BindingFlags.Public | BindingFlags.Instance);
            if (f != null) { cur = f.GetValue(cur); continue; }
            var p = t.GetProperty(name, BindingFlags.Public | BindingFlags.Instance);
            if (p != null && p.GetIndexParameters().Length == 0) { cur = p.GetValue(cur); continue; }
            throw Error($"{t.Name} has no public field or property '{name}'");
        }
        return cur;
    }

    /// <summary>
    /// Culture-independent text, so a decimal point is written the same on each machine and Compare
    /// can parse numbers back; an enum becomes its name.
    /// </summary>
    static string Format(object? v) => v switch
    {
        null => "null",
        float f => f.ToString("R", CultureInfo.InvariantCulture),
        double d => d.ToString("R", CultureInfo.InvariantCulture),
        bool b => b ? "true" : "false",
        IFormattable fm => fm.ToString(null, CultureInfo.InvariantCulture),
        _ => v.ToString() ?? "",
    };

    /// <summary>Splits a line into words; double quotes group words with spaces.</summary>
    public static List<string> Tokenize(string line)
    {
        var list = new List<string>();
        var sb = new StringBuilder();
        // The second flag records that a quote was opened, so "" yields an empty word instead of
        // vanishing.
        bool inQuote = false, any = false;
        for (int i = 0; i < line.Length; i++)
        {
            char c = line[i];
            if (inQuote)
            {
                // Only \" and \\ are escapes, and only inside quotes; any other backslash is kept
                // as it stands.
                if (c == '\\' && i + 1 < line.Length && (line[i + 1] == '"' || line[i + 1] == '\\')) { sb.Append(line[++i]); continue; }
                if (c == '"') { inQuote = false; continue; }
                sb.Append(c);
            }
            else if (c == '"') { inQuote = true; any = true; }
            else if (char.IsWhiteSpace(c))
            {
                // Closing a quote does not end a word, only white space does: ab"c d"e is the
                // single word abc de.
                if (any || sb.Length > 0) { list.Add(sb.ToString()); sb.Clear(); any = false; }
            }
            else sb.Append(c);
        }
        // Run catches this and reports it as a script error with the line's number.
        if (inQuote) throw new FormatException("unclosed quote");
        if (any || sb.Length > 0) list.Add(sb.ToString());
        return list;
    }
}
