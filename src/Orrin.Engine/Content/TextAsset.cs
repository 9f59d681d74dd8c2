using System.Text;

namespace Orrin.Engine.Content;

/// <summary>A text or binary asset: its raw bytes and the same bytes read as UTF-8 text.</summary>
public sealed class TextAsset : EngineObject
{
    private readonly byte[] _bytes;
    private string? _text;

    public TextAsset(string text, string name = "")
    {
        _text = text ?? "";
        _bytes = Encoding.UTF8.GetBytes(_text);
        Name = name;
    }

    public TextAsset(byte[] bytes, string name = "")
    {
        _bytes = bytes ?? throw new ArgumentNullException(nameof(bytes));
        Name = name;
    }

    /// <summary>The raw bytes, exactly as stored.</summary>
    public byte[] Bytes => _bytes;

    /// <summary>The bytes as UTF-8 text, without a leading byte-order mark.</summary>
    public string Text => _text ??= DecodeUtf8(_bytes);

    public override string ToString() => Text;

    internal static string DecodeUtf8(ReadOnlySpan<byte> bytes)
    {
        if (bytes.Length >= 3 && bytes[0] == 0xEF && bytes[1] == 0xBB && bytes[2] == 0xBF) bytes = bytes[3..];
        return Encoding.UTF8.GetString(bytes);
    }

    protected override void OnDestroyRequested() => MarkDestroyed();
}
