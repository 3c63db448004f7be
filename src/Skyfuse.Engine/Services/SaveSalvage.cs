using System.Text;
using System.Text.Json;

namespace Skyfuse.Engine;

/// <summary>
/// Reads the values of a saved-progress file too large to take whole, a piece at a time, so its memory stays a
/// small buffer whatever the file's size. It hands each key and its value (null when the value is not a number)
/// to the caller, which keeps or drops it; anything that is not the save's shape ends the read with a reason.
/// </summary>
static class SaveSalvage
{
    const int FirstBuffer = 64 * 1024, LargestToken = 1 << 20;

    /// <summary>False with <paramref name="why"/> when the stream is not a whole save.</summary>
    public static bool Read(Stream stream, Action<string, double?> value, out string why)
    {
        why = null;
        var buffer = new byte[FirstBuffer];
        int filled = 0;
        bool final = false, started = false, sawValues = false, inValues = false, nextIsValues = false;
        string key = null;
        var state = new JsonReaderState();
        try
        {
            while (true)
            {
                while (!final && filled < buffer.Length)
                {
                    int n = stream.Read(buffer, filled, buffer.Length - filled);
                    if (n == 0) final = true;
                    filled += n;
                }
                int skip = 0;
                if (!started && filled >= 3 && buffer.AsSpan(0, 3).SequenceEqual(Encoding.UTF8.Preamble)) skip = 3;
                var reader = new Utf8JsonReader(buffer.AsSpan(skip, filled - skip), final, state);
                while (reader.Read())
                {
                    if (!started)
                    {
                        started = true;
                        if (reader.TokenType != JsonTokenType.StartObject) { why = "expected an object with a \"values\" object"; return false; }
                        continue;
                    }
                    int depth = reader.CurrentDepth;
                    if (depth == 1)
                    {
                        if (reader.TokenType == JsonTokenType.PropertyName) nextIsValues = reader.ValueTextEquals("values");
                        else if (nextIsValues)
                        {
                            if (reader.TokenType != JsonTokenType.StartObject) { why = "expected an object with a \"values\" object"; return false; }
                            inValues = sawValues = true;
                            nextIsValues = false;
                        }
                        else if (reader.TokenType == JsonTokenType.EndObject && inValues) inValues = false;
                        continue;
                    }
                    if (!inValues || depth != 2) continue;
                    if (reader.TokenType == JsonTokenType.PropertyName) { key = reader.GetString(); continue; }
                    if (key == null) continue;
                    value(key, reader.TokenType == JsonTokenType.Number && reader.TryGetDouble(out var d) ? d : null);
                    key = null;
                }
                state = reader.CurrentState;
                int consumed = skip + (int)reader.BytesConsumed;
                if (final && consumed >= filled) break;
                if (final && consumed == 0) { why = "it ends in the middle of a value"; return false; }
                Buffer.BlockCopy(buffer, consumed, buffer, 0, filled - consumed);
                filled -= consumed;
                if (filled == buffer.Length)
                {
                    // One name or number larger than the whole buffer: no save holds such a thing.
                    if (buffer.Length >= LargestToken) { why = "it holds a single value of more than a megabyte"; return false; }
                    Array.Resize(ref buffer, buffer.Length * 2);
                }
            }
        }
        catch (JsonException e) { why = e.Message; return false; }
        if (!sawValues) { why = "expected an object with a \"values\" object"; return false; }
        return true;
    }
}
