using System.Numerics;

namespace Halaman.Book.Core;

/// <summary>
/// The one number page reading works with: the z component of the magnetometer's raw
/// field, truncated toward zero to a 32-bit integer.
/// </summary>
public static class MagnetValue
{
    /// <summary>The magnet value of a raw field vector in microtesla.</summary>
    /// <remarks>
    /// The conversion saturates: a reading beyond the int range becomes int.MinValue or
    /// int.MaxValue and a NaN from a faulty sensor becomes 0, the same on every processor.
    /// </remarks>
    public static int FromRaw(Vector3 rawMicrotesla) => (int)rawMicrotesla.Z;

    /// <summary>
    /// A magnet value relative to a base, worked out in 64 bits and saturated to the int range:
    /// a field far above (or below) the base reads as the largest (or smallest) int, never as
    /// a wrapped number on the other side of zero.
    /// </summary>
    public static int Relative(int value, int baseValue) =>
        (int)Math.Clamp((long)value - baseValue, int.MinValue, int.MaxValue);

    /// <summary>The magnet value a relative reading stands for, saturated the same way.</summary>
    public static int Absolute(int relative, int baseValue) =>
        (int)Math.Clamp((long)relative + baseValue, int.MinValue, int.MaxValue);
}

/// <summary>Keys under which a book's calibration lives in the key-value store.</summary>
public static class BookKeys
{
    /// <summary>The stored page value of page <paramref name="pageIndex"/>: "abc_3" for page 3 of book "abc".</summary>
    public static string PageValue(string bookId, int pageIndex) =>
        bookId + "_" + pageIndex.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>
    /// The cover's absolute magnet value when it was calibrated ("abc_cover_reading"): the
    /// page values are relative, and this is what tells START pressed on another spread
    /// apart from START on the cover.
    /// </summary>
    public static string CoverReading(string bookId) => bookId + "_cover_reading";
}
