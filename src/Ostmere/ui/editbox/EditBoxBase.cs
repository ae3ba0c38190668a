using System.Text.Json;
using System.Text.Json.Serialization;
using Engine;

namespace Ostmere;


/// <summary>A colour as the edit dialog reads it: four floats from 0 to 1.</summary>
public struct EditBoxColor
{
    public float r;
    public float g;
    public float b;
    public float a;

    public EditBoxColor(float r, float g, float b, float a)
    {
        this.r = r;
        this.g = g;
        this.b = b;
        this.a = a;
    }
}

/// <summary>
/// The native edit dialog's request. It travels as one JSON object with a member per field, named as the
/// field and in this order; coordinates are screen pixels with the origin at the bottom left. It may hold
/// a password, so it is never written to a log.
/// </summary>
public sealed class EditBoxMessage
{
    private static readonly JsonSerializerOptions s_json = new()
    {
        IncludeFields = true,
        Converters = { new SceneObjectReferenceConverter() },
    };

    public string title = "";
    public string content = "";
    public int inputMode;
    public int inputFlag;
    public int returnType;
    public int iosKeyboardType;
    public int iosKeyboardReturnType;
    public int maxLength;
    public bool ignoreOutSideTouch;
    public bool multiline;
    public float viewX;
    public float viewY;
    public float viewWidth;
    public float viewHeight;
    public int screenWidth;
    public int screenHeight;
    public float x;
    public float y;
    public float width;
    public float height;
    public uint color;
    public EditBoxColor fontColor;
    public float fontSize;
    public SceneObject? canvas;
    public bool shouldCloseAfterSend;
    public bool iscenter;

    /// <summary>The request as the dialog reads it; unset texts are empty texts.</summary>
    public string ToJson()
    {
        title ??= "";
        content ??= "";
        return JsonSerializer.Serialize(this, s_json);
    }

    /// <summary>A scene object as the engine's reference form: {"instanceID": id}, or null.</summary>
    private sealed class SceneObjectReferenceConverter : JsonConverter<SceneObject>
    {
        public override SceneObject? Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options) =>
            throw new NotSupportedException("A scene object reference is only written");

        public override void Write(Utf8JsonWriter writer, SceneObject value, JsonSerializerOptions options)
        {
            writer.WriteStartObject();
            writer.WriteNumber("instanceID", value.InstanceId);
            writer.WriteEndObject();
        }
    }
}


/// <summary>The native edit box back end; the base versions do nothing.</summary>
public class EditBoxBase
{
    public virtual void ShowEditBox(EditBoxMessage message) { }

    public virtual void CloseEditBox() { }

    public virtual void SetEditBoxString(string text) { }
}

/// <summary>The Android edit box: every operation goes to the Android bridge with the same argument.</summary>
public class EditBoxAndroid : EditBoxBase
{
    public override void ShowEditBox(EditBoxMessage message) => AndroidBase.instance.ShowEditBox(message);

    public override void CloseEditBox() => AndroidBase.instance.CloseEditBox();

    public override void SetEditBoxString(string text) => AndroidBase.instance.SetEditBoxString(text);
}

/// <summary>The iOS edit box: this system has no iOS dialog, so it sends nothing.</summary>
public class EditBoxIOS : EditBoxBase
{
}
