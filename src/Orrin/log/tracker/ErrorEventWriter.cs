/*
 * Builds the bytes of one tracker request for an error: a JSON header line, a JSON item line and
 * the event itself, each ended by a newline. Envelope has Event write the payload first, because
 * the item line must state its length, and then wraps it. Event scrubs the message and the tags
 * itself, while breadcrumb texts are scrubbed earlier, when RecentLogLines stores them. Nothing is
 * kept between calls.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Orrin;

/// <summary>
/// One error record as a tracker event inside an envelope: the message, the record's identity as
/// tags, the repeat count, the last log lines as breadcrumbs, a Lua traceback as stack frames and
/// the content version as the release. Every text is scrubbed of secrets on the way out.
/// </summary>
internal static class ErrorEventWriter
{
    private const int MaxTagChars = 200;

    public static byte[] Envelope(TrackedError error, IReadOnlyList<RecentLogLines.Line> breadcrumbs, string release, DateTime sentAtUtc)
    {
        // The same id goes into the header line and the event, as 32 hex digits without dashes.
        string eventId = Guid.NewGuid().ToString("N");
        byte[] payload = Event(eventId, error, breadcrumbs, release);
        using var stream = new MemoryStream(payload.Length + 256);
        // The writer buffers and disposing it flushes to the stream, so this block must close
        // before the newline byte is written, or the parts would land out of order. Its default
        // output is not indented, which keeps the header on one line.
        using (var header = new Utf8JsonWriter(stream))
        {
            header.WriteStartObject();
            header.WriteString("event_id", eventId);
            header.WriteString("sent_at", Stamp(sentAtUtc));
            header.WriteEndObject();
        }
        stream.WriteByte((byte)'\n');
        using (var item = new Utf8JsonWriter(stream))
        {
            item.WriteStartObject();
            item.WriteString("type", "event");
            item.WriteString("content_type", "application/json");
            // Counts UTF-8 bytes, not characters, and leaves out the newline after the payload.
            item.WriteNumber("length", payload.Length);
            item.WriteEndObject();
        }
        stream.WriteByte((byte)'\n');
        stream.Write(payload);
        stream.WriteByte((byte)'\n');
        return stream.ToArray();
    }

    private static byte[] Event(string eventId, TrackedError error, IReadOnlyList<RecentLogLines.Line> breadcrumbs, string release)
    {
        using var stream = new MemoryStream();
        using (var w = new Utf8JsonWriter(stream))
        {
            // Scrubbed once here, since the formatted text, the frames and the exception value all
            // come from this copy.
            string message = SecretScrubber.Scrub(error.Message);
            w.WriteStartObject();
            w.WriteString("event_id", eventId);
            w.WriteString("timestamp", Stamp(error.MadeAtUtc));
            w.WriteString("platform", "other");
            w.WriteString("level", error.IsCrash ? "fatal" : "error");
            w.WriteString("logger", "orrin");
            w.WriteString("release", release);
            w.WriteStartObject("message");
            w.WriteString("formatted", message);
            w.WriteEndObject();

            w.WriteStartObject("tags");
            // Empty values get no tag. Scrubbing comes before cutting, because a secret cut in
            // half would no longer match and its first part would stay.
            foreach (var (name, value) in error.Fields.Tags())
                if (value.Length > 0) w.WriteString(name, Cut(SecretScrubber.Scrub(value), MaxTagChars));
            w.WriteEndObject();

            w.WriteStartObject("extra");
            w.WriteNumber("repeats", error.Repeats);
            w.WriteEndObject();

            // Without a "stack traceback:" part, or with only frames the parser leaves out, the
            // list is empty and the event carries no exception.
            var frames = LuaTracebackFrames.Parse(message);
            if (frames.Count > 0)
            {
                w.WriteStartObject("exception");
                w.WriteStartArray("values");
                w.WriteStartObject();
                w.WriteString("type", "LuaError");
                w.WriteString("value", FirstLine(message));
                w.WriteStartObject("stacktrace");
                w.WriteStartArray("frames");
                foreach (var f in frames)
                {
                    w.WriteStartObject();
                    w.WriteString("filename", f.File);
                    w.WriteString("function", f.Function);
                    w.WriteNumber("lineno", f.Line);
                    w.WriteBoolean("in_app", true);
                    w.WriteEndObject();
                }
                w.WriteEndArray();
                w.WriteEndObject();
                w.WriteEndObject();
                w.WriteEndArray();
                w.WriteEndObject();
            }

            w.WriteStartObject("breadcrumbs");
            w.WriteStartArray("values");
            foreach (var line in breadcrumbs)
            {
                w.WriteStartObject();
                w.WriteString("timestamp", Stamp(line.AtUtc));
                w.WriteString("category", "log");
                w.WriteString("level", line.Level);
                w.WriteString("message", line.Text);
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteEndObject();
            w.WriteEndObject();
        }
        return stream.ToArray();
    }

    private static string FirstLine(string text)
    {
        int nl = text.IndexOf('\n');
        return (nl < 0 ? text : text[..nl]).Trim();
    }

    /// <summary>
    /// The ellipsis counts towards the limit: with max 200, a text of 201 characters becomes its
    /// first 199 plus the ellipsis.
    /// </summary>
    private static string Cut(string text, int max) => text.Length <= max ? text : text[..(max - 1)] + "…";

    /// <summary>
    /// The Z is a literal and nothing is converted, so callers must pass UTC; a local 14:00 would
    /// be written as 14:00Z.
    /// </summary>
    private static string Stamp(DateTime utc) => utc.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture);
}
