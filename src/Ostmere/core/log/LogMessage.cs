using System.Globalization;
using System.Runtime.CompilerServices;
using Engine;

namespace Ostmere;

/// <summary>
/// One line of the on-screen console: its text (time-stamped for normal, warning and error lines), its
/// kind, its colour and its channel, and the rich-text rendering the console draws. A value type: the
/// console's queues copy it, and a full queue refills its oldest record with <see cref="Set"/>.
/// </summary>
public struct LogMessage
{
    /// <summary>Kinds of console line.</summary>
    public enum MessageType
    {
        NORMAL = 0,
        WARNING = 1,
        ERROR = 2,
        SYSTEM = 3,
        INPUT = 4,
        OUTPUT = 5,
        ENGINE = 6,
    }

    public static readonly Color defaultColor = Color.White;
    public static readonly Color warningColor = Color.Yellow;
    public static readonly Color errorColor = Color.Red;
    public static readonly Color systemColor = Color.Green;
    public static readonly Color inputColor = Color.Green;
    public static readonly Color outputColor = new(0f, 1f, 1f, 1f);
    public static readonly Color engineColor = new(0.3882f, 0.7725f, 1f, 1f);

    /// <summary>Clock of the time stamps; tests pin it.</summary>
#pragma warning disable RS0030 // the clock hook's default is the wall clock
    internal static Func<DateTime> Now = static () => DateTime.Now;
#pragma warning restore RS0030

    private string _formatted;

    public LogMessage(object? message, MessageType type, Color color, string? customType)
    {
        text = "";
        _formatted = "";
        this.customType = "";
        this.type = MessageType.NORMAL;
        this.color = default;
        Set(message, type, color, customType);
    }

    /// <summary>The line as stored by <see cref="Set"/>.</summary>
    public string text { readonly get; private set; }

    /// <summary>The console channel of the line; empty for the main channel.</summary>
    public string customType { readonly get; private set; }

    public MessageType type { readonly get; private set; }

    public Color color { readonly get; private set; }

    /// <summary>The colour a console line of this kind is shown in.</summary>
    public static Color ColorOf(MessageType type) => type switch
    {
        MessageType.WARNING => warningColor,
        MessageType.ERROR => errorColor,
        MessageType.SYSTEM => systemColor,
        MessageType.INPUT => inputColor,
        MessageType.OUTPUT => outputColor,
        MessageType.ENGINE => engineColor,
        _ => defaultColor,
    };

    /// <summary>
    /// Fills the record anew and forgets its rendering. A null message is "&lt;null&gt;"; normal, warning
    /// and error lines (and kinds outside the known ones) get the local time in the current culture's
    /// long time form in front.
    /// </summary>
    public void Set(object? message, MessageType type, Color color, string? customType)
    {
        this.color = color;
        if (message is null)
        {
            text = "<null>";
        }
        else
        {
            string body = message.ToString() ?? "";
            text = type is MessageType.SYSTEM or MessageType.INPUT or MessageType.OUTPUT or MessageType.ENGINE
                ? body
                : string.Create(CultureInfo.CurrentCulture, $"[{Now():T}] {body}");
        }
        this.type = type;
        _formatted = "";
        this.customType = customType ?? "";
    }

    public readonly bool isNotEmpty() => !string.IsNullOrEmpty(text);

    public override readonly string ToString() => text;

    /// <summary>The rendering made already, or null before the first <see cref="ToGUIString"/> (read on every page rebuild).</summary>
    internal readonly string? CachedGUIString
    {
        [NoOverrideSlots]
        get => _formatted.Length > 0 ? _formatted : null;
    }

    /// <summary>The rich text the console draws, made once per <see cref="Set"/>.</summary>
    public string ToGUIString()
    {
        if (!string.IsNullOrEmpty(_formatted)) return _formatted;
        // Built on the stack (a longer line borrows a pooled buffer): only the finished text is allocated.
        var sb = new DefaultInterpolatedStringHandler(0, 0, CultureInfo.InvariantCulture, stackalloc char[256]);
        sb.AppendLiteral("<color=#");
        AppendHex(ref sb, color);
        switch (type)
        {
            case MessageType.WARNING: Wrap(ref sb, ">* ", text, "</color>\n"); break;
            case MessageType.ERROR: Wrap(ref sb, ">** ", text, "</color>\n"); break;
            case MessageType.SYSTEM: Wrap(ref sb, "># ", text, "</color>\n"); break;
            case MessageType.INPUT: Wrap(ref sb, ">>>> ", text, "</color>\n"); break;
            case MessageType.OUTPUT:
                sb.AppendLiteral(">");
                foreach (string part in text.Trim('\n').Split('\n')) Wrap(ref sb, "= ", part, "\n");
                sb.AppendLiteral("</color>");
                break;
            case MessageType.ENGINE: Wrap(ref sb, ">*** ", text, "</color>"); break;
            default: Wrap(ref sb, ">", text, "</color>\n"); break;
        }
        _formatted = sb.ToStringAndClear();
        return _formatted;
    }

    private static void Wrap(ref DefaultInterpolatedStringHandler sb, string before, string text, string after)
    {
        sb.AppendLiteral(before);
        sb.AppendFormatted(text);
        sb.AppendLiteral(after);
    }

    /// <summary>Six upper-case hexadecimal digits; each channel clamped and truncated to 8 bits, alpha dropped.</summary>
    private static void AppendHex(ref DefaultInterpolatedStringHandler sb, Color c)
    {
        sb.AppendFormatted(ToByte(c.R), "X2");
        sb.AppendFormatted(ToByte(c.G), "X2");
        sb.AppendFormatted(ToByte(c.B), "X2");
    }

    private static int ToByte(float channel)
    {
        if (!(channel > 0f)) return 0; // NaN as well
        if (channel >= 1f) return 255;
        return (int)(channel * 255d);
    }

    /// <summary>Restores the real clock (tests).</summary>
#pragma warning disable RS0030 // the clock hook's default is the wall clock
    internal static void ResetForTests() => Now = static () => DateTime.Now;
#pragma warning restore RS0030
}
