/*
 * Helpers that hang small conversions, checks and text reports on built-in types, with no state
 * kept between calls and no required order of use. Three chains run through them: a clone is an
 * object written to XML and read back, a money amount rounds itself through the decimal helper,
 * and an exception report embeds a one-level dump of whatever extra object the caller passes. The
 * remaining helpers stand alone.
 */
using System.Collections;
using System.Diagnostics;
using System.Globalization;
using System.Reflection;
using System.Runtime.InteropServices;
using System.Security.Cryptography;
using System.Text;
using System.Xml.Serialization;
using Engine.Devices;

public static class StringExtensions
{
    /// <summary>
    /// Works on a null reference too, since an extension call passes it as a plain argument.
    /// </summary>
    public static bool IsNullOrEmpty(this string? value) => string.IsNullOrEmpty(value);
}

public static class BoolExtensions
{
    /// <summary>
    /// Returns the opposite value; the caller's variable is unchanged because a bool is passed by
    /// value.
    /// </summary>
    public static bool Toggle(this bool item) => !item;
}

public static class ObjectExtensions
{
    public static bool IsA<T>(this object? obj) => obj is T;

    /// <summary>
    /// True for null, because null is not an instance of any T.
    /// </summary>
    public static bool IsNotA<T>(this object? obj) => obj.IsA<T>().Toggle();

    public static T? As<T>(this object? obj) where T : class => obj as T;

    public static bool HasValue(this object? obj) => obj is not null;

    /// <summary>A deep copy made through XML text; none for none.</summary>
    public static T? Clone<T>(this T? item)
    {
        // Only what XmlSerializer handles survives the round trip: public fields and read-write
        // properties, on a public type with a parameterless constructor. Private state comes back
        // at its constructed default.
        if (item is null) return default;
        var xml = item.XMLSerialize_ToString();
        return xml is null ? default : xml.XMLDeserialize_ToObject<T>();
    }
}

public static class XmlSerializationExtensions
{
    /// <summary>The object written by the XML serializer for its run-time type, as UTF-16 text; none for none.</summary>
    public static string? XMLSerialize_ToString<T>(this T? obj)
    {
        if (obj is null) return null;
        // The run-time type, not T, picks the serializer, so a derived object held in a base-typed
        // variable is written with its own members and root element.
        var serializer = new XmlSerializer(obj.GetType());
        using var writer = new StringWriter(CultureInfo.InvariantCulture);
        serializer.Serialize(writer, obj);
        return writer.ToString();
    }

    /// <summary>
    /// T must match the type the text was written for, as the root element is checked; text that
    /// cannot be read as T raises InvalidOperationException.
    /// </summary>
    public static T? XMLDeserialize_ToObject<T>(this string xml)
    {
        var serializer = new XmlSerializer(typeof(T));
        using var reader = new StringReader(xml);
        return (T?)serializer.Deserialize(reader);
    }
}

public static class NumberExtensions
{
    /// <summary>
    /// 2.345 to 2 places gives 2.35 and -2.345 gives -2.35, where the .NET default of rounding
    /// midpoints to even would give 2.34.
    /// </summary>
    public static decimal Rounded(this decimal value, int decimals) => Math.Round(value, decimals, MidpointRounding.AwayFromZero);
}

/// <summary>An amount of money: always rounded to 2 decimal places, midpoints away from zero.</summary>
public readonly struct Money
{
    public decimal Value { get; }

    public Money(decimal value) => Value = value.Rounded(2);

    public Money(Money other) => Value = other.Value;

    /// <summary>
    /// Arithmetic on amounts runs in plain decimal and is rounded only on conversion back. With 10,
    /// dividing by 3 and multiplying by 3 in one expression ends at 10.00, but storing the third as
    /// Money first makes it 3.33 and the product 9.99.
    /// </summary>
    public static implicit operator Money(decimal value) => new(value);

    public static implicit operator decimal(Money money) => money.Value;

    /// <summary>
    /// Rounding does not pad, so 2.5m prints as "2.5", not "2.50".
    /// </summary>
    public override string ToString() => Value.ToString(CultureInfo.InvariantCulture);
}

public static class FileExtensions
{
    /// <summary>Creates the folder part of a path (everything before its last separator), with its parents.</summary>
    public static void CreateDirectoryIfNotExists(this string? path)
    {
        if (string.IsNullOrEmpty(path)) return;
        // "saves/a/b.json" creates "saves/a". The last part counts as a file name, so a path meant
        // wholly as a folder needs a trailing separator.
        int cut = path.LastIndexOfAny(['/', Path.DirectorySeparatorChar, Path.AltDirectorySeparatorChar]);
        // -1 means no folder part, and 0 means the file sits directly under the root.
        if (cut <= 0) return;
        var folder = path[..cut];
        if (!Directory.Exists(folder)) Directory.CreateDirectory(folder);
    }
}

public static class Vector3Extensions
{
    /// <summary>Rotates about the x axis by an angle in radians; x is kept.</summary>
    public static Vector3 RotateAngleX(this Vector3 v, float angleInRadians)
    {
        float c = MathF.Cos(angleInRadians), s = MathF.Sin(angleInRadians);
        // A positive quarter turn takes +y to -z and +z to +y.
        return new Vector3(v.X, v.Y * c + v.Z * s, v.Z * c - v.Y * s);
    }
}

public static class ObjectDumper
{
    /// <summary>The object's type and its public fields and properties, one level deep.</summary>
    public static string GetObjectValue(object? o)
    {
        if (o is null) return "null";
        var type = o.GetType();
        if (type.IsPrimitive || o is string or decimal or Enum) return Convert.ToString(o, CultureInfo.InvariantCulture) ?? "";
        var sb = new StringBuilder();
        sb.Append(type.FullName).Append("\r\n");
        foreach (var f in type.GetFields(BindingFlags.Public | BindingFlags.Instance))
            sb.Append("   ").Append(f.Name).Append(": ").Append(Describe(f.GetValue(o))).Append("\r\n");
        foreach (var p in type.GetProperties(BindingFlags.Public | BindingFlags.Instance))
        {
            // Write-only properties have nothing to read, and indexers cannot be read without
            // arguments.
            if (!p.CanRead || p.GetIndexParameters().Length > 0) continue;
            string value;
            // Reflection wraps a getter's exception in TargetInvocationException; its inner type
            // name becomes the value, such as "<InvalidOperationException>", and the dump goes on.
            try { value = Describe(p.GetValue(o)); }
            catch (TargetInvocationException e) { value = "<" + e.InnerException?.GetType().Name + ">"; }
            sb.Append("   ").Append(p.Name).Append(": ").Append(value).Append("\r\n");
        }
        if (o is IEnumerable items and not string)
        {
            int i = 0;
            foreach (var item in items)
                sb.Append("   [").Append(i++).Append("]: ").Append(Describe(item)).Append("\r\n");
        }
        return sb.ToString();
    }

    /// <summary>
    /// Nested objects show only their own text and are not walked, so objects that refer to each
    /// other cannot cause endless recursion.
    /// </summary>
    static string Describe(object? v) => v is null ? "null" : Convert.ToString(v, CultureInfo.InvariantCulture) ?? "";
}

public static class ExceptionExtensions
{
    /// <summary>A multi-line report of an exception, where it was caught, extra data and the device.</summary>
    public static string ToLogString(this Exception excep, StackFrame? stackFrame, object? AdditionalInfo)
    {
        const string nl = "\r\n", ind = "   ";
        var sb = new StringBuilder();
        // Without a frame the method is null, and the three location labels are still written with
        // nothing after them.
        var method = stackFrame?.GetMethod();
        sb.Append("Exception Location:").Append(nl);
        sb.Append(ind).Append("Namespace: ").Append(method?.DeclaringType?.Namespace).Append(nl);
        sb.Append(ind).Append("Class Name: ").Append(method?.DeclaringType?.Name).Append(nl);
        sb.Append(ind).Append("Method Name: ").Append(method?.Name).Append(nl);
        sb.Append("Exception Information:").Append(nl);
        sb.Append(ind).Append("Message: ").Append(excep.Message).Append(nl);
        sb.Append(ind).Append("Source: ").Append(excep.Source).Append(nl);
        sb.Append(ind).Append("Stack Trace: ").Append(excep.StackTrace).Append(nl);
        // One level only: an exception nested inside the inner one is not written.
        if (excep.InnerException is { } inner)
        {
            sb.Append(ind).Append("Inner Exception Message: ").Append(inner.Message).Append(nl);
            sb.Append(ind).Append("Inner Exception Source: ").Append(inner.Source).Append(nl);
            sb.Append(ind).Append("Inner Exception Stack Trace: ").Append(inner.StackTrace).Append(nl);
        }
        if (AdditionalInfo is not null)
        {
            sb.Append("Additional Object Info").Append(nl);
            sb.Append(ind).Append(ObjectDumper.GetObjectValue(AdditionalInfo)).Append(nl);
        }
        sb.Append("Device Info:").Append(nl);
        // The engine's unique identifier is already an application-specific digest, never the raw machine id.
        sb.Append(ind).Append("Operating System: ").Append(SystemInfo.operatingSystem).Append(nl);
        sb.Append(ind).Append("Device Model: ").Append(SystemInfo.deviceModel).Append(nl);
        sb.Append(ind).Append("Device Type: ").Append(SystemInfo.deviceType).Append(nl);
        sb.Append(ind).Append("Device Name: ").Append(SystemInfo.deviceName).Append(nl);
        sb.Append(ind).Append("Device Unique Identifier: ").Append(SystemInfo.deviceUniqueIdentifier).Append(nl);
        sb.Append(ind).Append("Memory Size: ").Append(SystemInfo.systemMemorySize.ToString(CultureInfo.InvariantCulture)).Append(" MB").Append(nl);
        return sb.ToString();
    }
}
