using System.Text;
using Engine.UI;

namespace Engine.Platform.Java;

/// <summary>
/// Method signatures in the native interface's form: "(" the parameter codes ")" the result code, as in
/// "(Ljava/lang/String;I)I". Codes: Z boolean, B byte, C char, S short, I int, J long, F float, D double,
/// V void, "L" class name with slashes ";" for a reference.
/// </summary>
public static class JniSignature
{
    public const string StringCode = "Ljava/lang/String;";
    public const string ObjectCode = "Ljava/lang/Object;";

    /// <summary>The code of a type; <see cref="JavaType.Any"/> has none and gives the empty text.</summary>
    public static string Code(JavaType type) => type switch
    {
        JavaType.Void => "V",
        JavaType.Boolean => "Z",
        JavaType.Byte => "B",
        JavaType.Char => "C",
        JavaType.Short => "S",
        JavaType.Int => "I",
        JavaType.Long => "J",
        JavaType.Float => "F",
        JavaType.Double => "D",
        JavaType.String => StringCode,
        JavaType.Object => ObjectCode,
        _ => "",
    };

    /// <summary>The code of an argument value: its own type's, a Java object's class, or java.lang.Object for null.</summary>
    public static string ArgumentCode(object? value) => value switch
    {
        null => ObjectCode,
        bool => "Z",
        sbyte or byte => "B",
        char => "C",
        short => "S",
        int => "I",
        long => "J",
        float => "F",
        double => "D",
        string => StringCode,
        JavaObject o => "L" + o.ClassName.Replace('.', '/') + ";",
        _ => throw new ArgumentException("A " + value.GetType().Name + " cannot be passed to Java", nameof(value)),
    };

    /// <summary>The signature of a call with these arguments and this result.</summary>
    public static string For(IReadOnlyList<object?> args, JavaType returns)
    {
        var text = new StringBuilder("(");
        for (int i = 0; i < args.Count; i++) text.Append(ArgumentCode(args[i]));
        return text.Append(')').Append(Code(returns == JavaType.Any ? JavaType.Void : returns)).ToString();
    }

    /// <summary>Splits a signature into its parameter codes and its result code; false when it is not well formed.</summary>
    public static bool TryParse(string signature, out string[] parameters, out string result)
    {
        parameters = [];
        result = "";
        if (string.IsNullOrEmpty(signature) || signature[0] != '(') return false;
        var list = new List<string>();
        int i = 1;
        while (i < signature.Length && signature[i] != ')')
        {
            if (!TryReadCode(signature, ref i, out string code)) return false;
            list.Add(code);
        }
        if (i >= signature.Length) return false;
        i++;
        if (i < signature.Length && signature[i] == 'V' && i == signature.Length - 1)
        {
            result = "V";
        }
        else
        {
            if (!TryReadCode(signature, ref i, out result) || i != signature.Length) return false;
        }
        parameters = list.ToArray();
        return true;
    }

    private static bool TryReadCode(string text, ref int i, out string code)
    {
        code = "";
        int start = i;
        while (i < text.Length && text[i] == '[') i++;
        if (i >= text.Length) return false;
        char c = text[i];
        if (c == 'L')
        {
            int end = text.IndexOf(';', i);
            if (end < 0 || end == i + 1) return false;
            i = end + 1;
        }
        else if ("ZBCSIJFD".Contains(c, StringComparison.Ordinal))
        {
            i++;
        }
        else
        {
            return false;
        }
        code = text[start..i];
        return true;
    }

    /// <summary>Whether a value may be passed for a parameter of this code: primitives exactly, null and objects for any reference.</summary>
    public static bool Accepts(string parameterCode, object? value)
    {
        bool reference = parameterCode.Length > 1;
        if (value is null) return reference;
        if (value is JavaObject) return reference && parameterCode != StringCode;
        if (value is not (bool or sbyte or byte or char or short or int or long or float or double or string)) return false;
        return ArgumentCode(value) == parameterCode || (parameterCode == ObjectCode && value is string);
    }
}
