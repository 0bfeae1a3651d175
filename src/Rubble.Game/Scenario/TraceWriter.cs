using System.Buffers;
using System.Text;
using System.Text.Json;

namespace Rubble.Game;

/// <summary>
/// Writes the scenario trace: one JSON object per line, each with the game time "t" and the "frame". Enumeration
/// values are written by name, vectors as [x, y, z], scene objects by name.
/// </summary>
public sealed class TraceWriter : IDisposable
{
    private readonly TextWriter _out;
    private readonly bool _own;
    private readonly ArrayBufferWriter<byte> _buffer = new(256);
    private readonly Utf8JsonWriter _json;
    private readonly object _lock = new();

    public TraceWriter(TextWriter output, bool ownsOutput = false)
    {
        _out = output;
        _own = ownsOutput;
        _json = new Utf8JsonWriter(_buffer, new JsonWriterOptions { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping });
    }

    public static TraceWriter ToFile(string path)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        return new TraceWriter(new StreamWriter(path, false, new UTF8Encoding(false)) { AutoFlush = false }, true);
    }

    /// <summary>Lines written so far.</summary>
    public int LineCount { get; private set; }

    /// <summary>Writes one line: "t", "frame", then whatever <paramref name="body"/> adds.</summary>
    public void Line(Action<Utf8JsonWriter> body)
    {
        lock (_lock)
        {
            var engine = GameEngine.TryCurrent;
            _buffer.Clear();
            _json.Reset(_buffer);
            try
            {
                Begin(engine);
                body(_json);
                _json.WriteEndObject();
                _json.Flush();
            }
            catch (Exception e) when (e is ArgumentException or InvalidOperationException or FormatException or NotSupportedException)
            {
                // Tracing never changes what the game does: a value it cannot write becomes a note in the trace.
                _buffer.Clear();
                _json.Reset(_buffer);
                Begin(engine);
                _json.WriteString("traceError", $"{e.GetType().Name}: {e.Message}");
                _json.WriteEndObject();
                _json.Flush();
            }
            _out.WriteLine(Encoding.UTF8.GetString(_buffer.WrittenSpan));
            LineCount++;
        }
    }

    private void Begin(GameEngine? engine)
    {
        _json.WriteStartObject();
        _json.WriteNumber("t", engine == null ? 0 : Math.Round(engine.Clock.time, 4));
        _json.WriteNumber("frame", engine?.Clock.frameCount ?? 0);
    }

    public void Post(EventID id, object? arg) => Line(w =>
    {
        w.WriteString("post", id.ToString());
        w.WriteNumber("id", (int)id);
        w.WritePropertyName("arg");
        WriteValue(w, arg);
    });

    public void Log(LogLevel level, string text) => Line(w =>
    {
        w.WriteString("log", text);
        if (level != LogLevel.Info) w.WriteString("level", level.ToString());
    });

    public void Analytics(string name) => Line(w => w.WriteString("analytics", name));

    /// <summary>Writes any value: null, bool, numbers, strings, enums by name, vectors as arrays (null when a
    /// component is not a finite number), objects by name, dictionaries as objects and lists as arrays.</summary>
    public static void WriteValue(Utf8JsonWriter w, object? v)
    {
        switch (v)
        {
            case null: w.WriteNullValue(); break;
            case bool b: w.WriteBooleanValue(b); break;
            case int i: w.WriteNumberValue(i); break;
            case long l: w.WriteNumberValue(l); break;
            case float f when float.IsFinite(f): w.WriteNumberValue(f); break;
            case double d when double.IsFinite(d): w.WriteNumberValue(d); break;
            case float or double: w.WriteStringValue(v.ToString()); break;
            case string s: w.WriteStringValue(s); break;
            case Enum e: w.WriteStringValue(e.ToString()); break;
            case Vector3 v3 when !float.IsFinite(v3.X) || !float.IsFinite(v3.Y) || !float.IsFinite(v3.Z): w.WriteNullValue(); break;
            case Vector2 v2 when !float.IsFinite(v2.X) || !float.IsFinite(v2.Y): w.WriteNullValue(); break;
            case Vector3 v3: w.WriteStartArray(); w.WriteNumberValue(v3.X); w.WriteNumberValue(v3.Y); w.WriteNumberValue(v3.Z); w.WriteEndArray(); break;
            case Vector2 v2: w.WriteStartArray(); w.WriteNumberValue(v2.X); w.WriteNumberValue(v2.Y); w.WriteEndArray(); break;
            case EngineObject o: w.WriteStringValue(o.name); break;
            case IDictionary<string, object?> dict:
                w.WriteStartObject();
                foreach (var (k, x) in dict) { w.WritePropertyName(k); WriteValue(w, x); }
                w.WriteEndObject();
                break;
            case IEnumerable<object?> list:
                w.WriteStartArray();
                foreach (var x in list) WriteValue(w, x);
                w.WriteEndArray();
                break;
            default: w.WriteStringValue(v.ToString()); break;
        }
    }

    public void Flush() { lock (_lock) _out.Flush(); }

    public void Dispose()
    {
        lock (_lock)
        {
            _out.Flush();
            if (_own) _out.Dispose();
            _json.Dispose();
        }
    }
}
