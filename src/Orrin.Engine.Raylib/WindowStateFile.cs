using System.Text.Json;
using System.Text.Json.Serialization;
using Orrin.Engine.Content;

namespace Orrin.Engine.Raylib;

/// <summary>
/// The small file that remembers the window between launches. It is written whole or not at all
/// (a temporary file moved over the old one); a damaged or unreadable one reads as nothing, with
/// the reason, so the window opens as it would on a first launch.
/// </summary>
public static class WindowStateFile
{
    public const string FileName = "window.json";

    /// <summary>The file holds a few numbers; anything larger is not ours.</summary>
    public const int MaxBytes = 64 << 10;

    private static readonly JsonSerializerOptions Json = new()
    {
        WriteIndented = true,
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Skip,
    };

    /// <summary>The remembered state, or null: no file (<paramref name="problem"/> null) or a damaged one (the reason).</summary>
    public static WindowState? Load(string path, out string? problem)
    {
        problem = null;
        string text;
        try
        {
            if (!File.Exists(path)) return null;
            text = SmallTextFile.Read(path, MaxBytes);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            problem = ex.Message;
            return null;
        }
        WindowState? state;
        try { state = JsonSerializer.Deserialize<WindowState>(text, Json); }
        catch (JsonException ex)
        {
            problem = "not valid window settings (" + ex.Message + ")";
            return null;
        }
        problem = state is null ? "empty" : state.Problem();
        return problem is null ? state : null;
    }

    /// <summary>Writes the state; the old file stays as it was if writing fails part-way.</summary>
    public static void Save(string path, WindowState state)
    {
        if (state.Problem() is { } problem) throw new ArgumentException($"Cannot remember the window: {problem}.", nameof(state));
        AtomicFile.WriteAllText(path, JsonSerializer.Serialize(state, Json));
    }
}
