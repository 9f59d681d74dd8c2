using System.Text;

namespace Orrin.Engine.Content;

/// <summary>A text or binary asset: its raw bytes and the same bytes read as UTF-8 text.</summary>
public sealed class TextAsset : EngineObject
{
    private readonly byte[] _bytes;
    private string? _text;
    // Set when a script made the asset: its bytes and text count against the scripts' budget.
    private NativeCharge? _charge;

    public TextAsset(string text, string name = "")
    {
        _text = text ?? "";
        // Both forms are kept: the text (two bytes a character) and its UTF-8 bytes.
        if (ScriptNativeBudget.ForScriptCall() is { } budget)
            _charge = budget.Charge(ScriptNativeBudget.Kind.Bytes, (long)_text.Length * 2 + Encoding.UTF8.GetByteCount(_text), "a text asset");
        _bytes = Encoding.UTF8.GetBytes(_text);
        Name = name;
    }

    public TextAsset(byte[] bytes, string name = "")
    {
        ArgumentNullException.ThrowIfNull(bytes);
        _charge = ScriptNativeBudget.ForScriptCall()?.Charge(ScriptNativeBudget.Kind.Bytes, bytes.Length, "a text asset");
        _bytes = bytes;
        Name = name;
    }

    /// <summary>The raw bytes, exactly as stored.</summary>
    public byte[] Bytes => _bytes;

    /// <summary>The bytes as UTF-8 text, without a leading byte-order mark.</summary>
    public string Text => _text ??= Decode();

    private string Decode()
    {
        // The text is kept beside the bytes: a script reading it pays for it.
        if (ScriptNativeBudget.ForScriptCall() is { } budget)
        {
            long textBytes = (long)Encoding.UTF8.GetCharCount(_bytes) * 2;
            if (_charge is not null) _charge.Budget.Resize(_charge, _charge.Amount + textBytes, "the text of a text asset");
            else _charge = budget.Charge(ScriptNativeBudget.Kind.Bytes, textBytes, "the text of a text asset");
        }
        return DecodeUtf8(_bytes);
    }

    public override string ToString() => Text;

    internal static string DecodeUtf8(ReadOnlySpan<byte> bytes)
    {
        if (bytes.Length >= 3 && bytes[0] == 0xEF && bytes[1] == 0xBB && bytes[2] == 0xBF) bytes = bytes[3..];
        return Encoding.UTF8.GetString(bytes);
    }

    protected override void OnDestroyRequested() => MarkDestroyed();
}
