using System.Globalization;
using System.Numerics;
using Engine2D;

namespace Corvane;

/// <summary>Small transform and vector helpers.</summary>
public static class TransformExtention
{
    public static void ResetTransform(this Transform transform)
    {
        transform.LocalPosition = Vector3.Zero;
        transform.LocalRotation = Quaternion.Identity;
        transform.LocalScale = Vector3.One;
    }

    public static void ResetTransformUI(this Transform transform)
    {
        transform.LocalPosition = Vector3.Zero;
        transform.LocalScale = Vector3.One;
        transform.LocalEulerAngles = Vector3.Zero;
    }

    /// <summary>The rectangle's lower-left offset x.</summary>
    public static void SetLeft(this RectTransform rect, float left) => rect.OffsetMin = new Vector2(left, rect.OffsetMin.Y);

    /// <summary>The rectangle's upper-right offset x, as a distance in from the right.</summary>
    public static void SetRight(this RectTransform rect, float right) => rect.OffsetMax = new Vector2(-right, rect.OffsetMax.Y);

    /// <summary>The rectangle's upper-right offset y, as a distance down from the top.</summary>
    public static void SetTop(this RectTransform rect, float top) => rect.OffsetMax = new Vector2(rect.OffsetMax.X, -top);

    /// <summary>The rectangle's lower-left offset y.</summary>
    public static void SetBottom(this RectTransform rect, float bottom) => rect.OffsetMin = new Vector2(rect.OffsetMin.X, bottom);

    public static Vector2 SetX(this Vector2 v, float x) => new(x, v.Y);

    public static Vector2 AddX(this Vector2 v, float x) => new(v.X + x, v.Y);

    public static Vector2 xy(this Vector3 v) => new(v.X, v.Y);

    public static Vector3 WithX(this Vector3 v, float x) => new(x, v.Y, v.Z);

    public static Vector3 WithY(this Vector3 v, float y) => new(v.X, y, v.Z);

    public static Vector3 WithZ(this Vector3 v, float z) => new(v.X, v.Y, z);

    public static Vector2 WithX(this Vector2 v, float x) => new(x, v.Y);

    public static Vector2 WithY(this Vector2 v, float y) => new(v.X, y);

    public static Vector3 WithZ(this Vector2 v, float z) => new(v.X, v.Y, z);

    /// <summary>Destroys every child object, from the last child to the first.</summary>
    public static void DestroyChildren(this Transform transform)
    {
        for (var i = transform.ChildCount - 1; i >= 0; i--)
        {
            EngineObject.Destroy(transform.GetChild(i).GameObject);
        }
    }
}

/// <summary>Random picks and shuffles over lists, from the world's random source.</summary>
public static class ArrayExtention
{
    public static T GetRandomItem<T>(this IList<T> list) => list[GameRandom.Range(0, list.Count)];

    public static T RemoveRandom<T>(this IList<T> list)
    {
        if (list.Count == 0)
        {
            throw new IndexOutOfRangeException("Cannot remove a random item from an empty list");
        }

        var index = GameRandom.Range(0, list.Count);
        var item = list[index];
        list.RemoveAt(index);
        return item;
    }

    /// <summary>Shuffles in place, uniformly.</summary>
    public static void Shuffle<T>(this IList<T> list)
    {
        for (var i = list.Count - 1; i >= 1; i--)
        {
            var j = GameRandom.Range(0, i + 1);
            (list[i], list[j]) = (list[j], list[i]);
        }
    }
}

/// <summary>Helpers over enumeration types.</summary>
public static class EnumUntils
{
    public static string[] FromEnumToStringArray(Type enumType)
    {
        var values = FromEnumToArray(enumType);
        var names = new string[values.Length];
        for (var i = 0; i < values.Length; i++)
        {
            names[i] = Enum.GetName(enumType, values.GetValue(i)!)!;
        }

        return names;
    }

    /// <summary>The values in value order.</summary>
    public static Array FromEnumToArray(Type enumType) => Enum.GetValues(enumType);

    public static T[] FromEnumToArray<T>()
        where T : struct, Enum => Enum.GetValues<T>();

    /// <summary>The value named by the text, ignoring case; the default for empty, blank or unknown text.</summary>
    public static T ToEnum<T>(this string? value, T defaultValue)
        where T : struct, Enum
    {
        if (string.IsNullOrWhiteSpace(value))
        {
            return defaultValue;
        }

        return Enum.TryParse<T>(value, ignoreCase: true, out var result) && Enum.IsDefined(result) ? result : defaultValue;
    }

    public static T RandomInsideEnum<T>()
        where T : struct, Enum
    {
        var values = Enum.GetValues<T>();
        return values[GameRandom.Range(0, values.Length)];
    }

    /// <summary>A value chosen with the given weights, in value order.</summary>
    public static T RandomInsideEnumWithPercent<T>(IList<float> weights)
        where T : struct, Enum
    {
        var values = Enum.GetValues<T>();
        var total = 0f;
        foreach (var w in weights)
        {
            total += w;
        }

        var r = GameRandom.Range(0f, total);
        var sum = 0f;
        for (var i = 0; i < weights.Count && i < values.Length; i++)
        {
            sum += weights[i];
            if (r <= sum)
            {
                return values[i];
            }
        }

        Log.Error("Error when random inside enum!");
        return values[0];
    }
}

/// <summary>Number formatting.</summary>
public static class Untils
{
    /// <summary>Thousands grouped by "." (1234567 gives "1.234.567").</summary>
    public static string FormatGold(int value) => value.ToString("#,##0", CultureInfo.InvariantCulture).Replace(",", ".", StringComparison.Ordinal);
}
