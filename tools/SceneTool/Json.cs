/*
 * Turns numbers and trees of values into JSON text that is identical on every run and platform.
 * Arithmetic is done in Num, which remembers whether a result is whole; a Num converts implicitly
 * to a J node carrying the same distinction, and Json walks the J tree to produce the text.
 * Json.Write starts the walk in Dump, which takes the one-line form from Flat where it fits and
 * otherwise recurses child by child. Rounding is a separate step: J.Rounded copies the tree
 * through Json.Round and must run before writing, because the writer prints every float at full
 * precision.
 */
using System.Globalization;
using System.Numerics;
using System.Text;

namespace DepotShift.SceneTool;

/// <summary>
/// A number as the content is written: whole numbers stay whole ("5"), anything with a fraction or a division is a
/// float ("5.0"), so a value reads in the file the way the level designer typed it.
/// </summary>
public readonly struct Num : IEquatable<Num>
{
    /// <summary>
    /// Float is filled for whole numbers too, so mixed arithmetic, division and comparison can read
    /// it without checking the kind.
    /// </summary>
    private Num(long i)
    {
        IsInt = true;
        Int = i;
        Float = i;
    }

    private Num(double d)
    {
        IsInt = false;
        Int = 0;
        Float = d;
    }

    /// <summary>
    /// False in a default Num, which therefore prints as "0.0", not "0".
    /// </summary>
    public bool IsInt { get; }

    /// <summary>
    /// Meaningful only when IsInt is true; it is 0 for a float, even for one like 5.0.
    /// </summary>
    public long Int { get; }

    public double Float { get; }

    public static Num Of(long i) => new(i);

    public static Num Of(double d) => new(d);

    public static implicit operator Num(int i) => new(i);

    public static implicit operator Num(long i) => new(i);

    public static implicit operator Num(double d) => new(d);

    /// <summary>
    /// The result stays whole only if both operands are whole: 5 + 1 prints "6", while 5 + 1.0 goes
    /// through Float and prints "6.0". Subtraction and multiplication follow the same rule.
    /// </summary>
    public static Num operator +(Num a, Num b) => a.IsInt && b.IsInt ? new Num(a.Int + b.Int) : new Num(a.Float + b.Float);

    public static Num operator -(Num a, Num b) => a.IsInt && b.IsInt ? new Num(a.Int - b.Int) : new Num(a.Float - b.Float);

    public static Num operator *(Num a, Num b) => a.IsInt && b.IsInt ? new Num(a.Int * b.Int) : new Num(a.Float * b.Float);

    /// <summary>Division always gives a float, as the content has always been written.</summary>
    public static Num operator /(Num a, Num b) => new(a.Float / b.Float);

    public static Num operator -(Num a) => a.IsInt ? new Num(-a.Int) : new Num(-a.Float);

    public static bool operator ==(Num a, Num b) => a.Equals(b);

    public static bool operator !=(Num a, Num b) => !a.Equals(b);

    public Num Abs() => IsInt ? new Num(Math.Abs(Int)) : new Num(Math.Abs(Float));

    /// <summary>
    /// Changes only how the number is written: 5 becomes "5.0" but still compares equal to 5.
    /// </summary>
    public Num AsFloat() => new(Float);

    /// <summary>
    /// Compares by value and ignores the kind, so 5 equals 5.0 although the two print differently.
    /// GetHashCode must keep using Float as well, or equal numbers would land in different hash
    /// buckets.
    /// </summary>
    public bool Equals(Num other) => Float.Equals(other.Float);

    public override bool Equals(object? obj) => obj is Num n && Equals(n);

    public override int GetHashCode() => Float.GetHashCode();

    public override string ToString() => IsInt ? Int.ToString(CultureInfo.InvariantCulture) : Json.FloatText(Float);
}

/// <summary>A JSON value with the key order kept and whole numbers told apart from floats.</summary>
public sealed class J
{
    public enum Kind
    {
        Null,
        Bool,
        Int,
        Float,
        String,
        Array,
        Object,
    }

    public static readonly J Null = new(Kind.Null);

    private J(Kind kind)
    {
        Type = kind;
    }

    /// <summary>
    /// Decides which of the properties below holds the value; the others keep their defaults. An
    /// Int node has Float 0, for example, so check Type before reading.
    /// </summary>
    public Kind Type { get; }

    public bool Bool { get; private init; }

    public long Int { get; private init; }

    public double Float { get; private init; }

    public string Str { get; private init; } = "";

    public List<J> Items { get; } = new();

    /// <summary>
    /// Kept as a list, not a dictionary, because the writer emits keys in exactly this order.
    /// Adding to it directly skips the duplicate check that Set makes.
    /// </summary>
    public List<KeyValuePair<string, J>> Fields { get; } = new();

    public static J Arr(IEnumerable<J> items)
    {
        var j = new J(Kind.Array);
        j.Items.AddRange(items);
        return j;
    }

    public static J Obj() => new(Kind.Object);

    public static J From(Num n) => n.IsInt ? new J(Kind.Int) { Int = n.Int } : new J(Kind.Float) { Float = n.Float };

    /// <summary>
    /// Replaces the value of an existing key in its old position, or appends a new key at the end,
    /// so overriding a field does not reorder the output. Changes this node and returns it for
    /// chaining.
    /// </summary>
    public J Set(string key, J value)
    {
        for (int i = 0; i < Fields.Count; i++)
        {
            if (Fields[i].Key == key)
            {
                Fields[i] = new KeyValuePair<string, J>(key, value);
                return this;
            }
        }

        Fields.Add(new KeyValuePair<string, J>(key, value));
        return this;
    }

    public static implicit operator J(int i) => new(Kind.Int) { Int = i };

    public static implicit operator J(long i) => new(Kind.Int) { Int = i };

    public static implicit operator J(double d) => new(Kind.Float) { Float = d };

    public static implicit operator J(Num n) => From(n);

    public static implicit operator J(bool b) => new(Kind.Bool) { Bool = b };

    public static implicit operator J(string s) => new(Kind.String) { Str = s };

    /// <summary>A copy with every float rounded to <paramref name="digits"/> decimals (components keep four).</summary>
    public J Rounded(int digits)
    {
        switch (Type)
        {
            case Kind.Float:
                return Json.Round(Float, digits);
            case Kind.Array:
                return Arr(Items.Select(x => x.Rounded(digits)));
            case Kind.Object:
                J o = Obj();
                foreach (KeyValuePair<string, J> kv in Fields)
                {
                    // Keys in the source keep their order, and the new object starts empty, so a
                    // plain append gives the same result as Set without a search per key.
                    o.Fields.Add(new KeyValuePair<string, J>(kv.Key, kv.Value.Rounded(digits)));
                }

                return o;
            default:
                // Nulls, booleans, whole numbers and strings are returned as the same instance, so
                // a rounded tree shares these nodes with its source.
                return this;
        }
    }
}

/// <summary>Writes content JSON: short values on one line, longer ones opened up one item a line, two spaces a level.</summary>
public static class Json
{
    /// <summary>A container whose one-line form (plus its indent) is longer than this is opened up.</summary>
    public const int LineWidth = 118;

    public static string Write(J value) => Dump(value, 0) + "\n";

    private static string Dump(J v, int indent)
    {
        string flat = Flat(v);
        bool container = v.Type is J.Kind.Array or J.Kind.Object;
        bool empty = v.Type == J.Kind.Array ? v.Items.Count == 0 : v.Fields.Count == 0;
        // Scalars and empty containers have nothing to open up, so they stay on one line whatever
        // their length. At indent 2 a container of 116 characters still fits and one of 117 is
        // opened. The key before a value and the comma after it are not counted, so a finished
        // line can be longer than LineWidth.
        if (flat.Length + indent <= LineWidth || !container || empty)
        {
            return flat;
        }

        string pad = new(' ', indent + 2);
        var sb = new StringBuilder();
        if (v.Type == J.Kind.Array)
        {
            sb.Append("[\n");
            for (int i = 0; i < v.Items.Count; i++)
            {
                sb.Append(pad).Append(Dump(v.Items[i], indent + 2));
                sb.Append(i + 1 < v.Items.Count ? ",\n" : "\n");
            }

            return sb.Append(' ', indent).Append(']').ToString();
        }

        sb.Append("{\n");
        for (int i = 0; i < v.Fields.Count; i++)
        {
            sb.Append(pad).Append(Quote(v.Fields[i].Key)).Append(": ").Append(Dump(v.Fields[i].Value, indent + 2));
            sb.Append(i + 1 < v.Fields.Count ? ",\n" : "\n");
        }

        return sb.Append(' ', indent).Append('}').ToString();
    }

    public static string Flat(J v)
    {
        var sb = new StringBuilder();
        Flat(v, sb);
        return sb.ToString();
    }

    private static void Flat(J v, StringBuilder sb)
    {
        switch (v.Type)
        {
            case J.Kind.Null:
                sb.Append("null");
                break;
            case J.Kind.Bool:
                sb.Append(v.Bool ? "true" : "false");
                break;
            case J.Kind.Int:
                sb.Append(v.Int.ToString(CultureInfo.InvariantCulture));
                break;
            case J.Kind.Float:
                sb.Append(FloatText(v.Float));
                break;
            case J.Kind.String:
                sb.Append(Quote(v.Str));
                break;
            case J.Kind.Array:
                sb.Append('[');
                for (int i = 0; i < v.Items.Count; i++)
                {
                    if (i > 0)
                    {
                        sb.Append(", ");
                    }

                    Flat(v.Items[i], sb);
                }

                sb.Append(']');
                break;
            default:
                sb.Append('{');
                for (int i = 0; i < v.Fields.Count; i++)
                {
                    if (i > 0)
                    {
                        sb.Append(", ");
                    }

                    sb.Append(Quote(v.Fields[i].Key)).Append(": ");
                    Flat(v.Fields[i].Value, sb);
                }

                sb.Append('}');
                break;
        }
    }

    public static string Quote(string s)
    {
        var sb = new StringBuilder(s.Length + 2);
        sb.Append('"');
        foreach (char c in s)
        {
            switch (c)
            {
                case '"': sb.Append("\\\""); break;
                case '\\': sb.Append("\\\\"); break;
                case '\n': sb.Append("\\n"); break;
                case '\r': sb.Append("\\r"); break;
                case '\t': sb.Append("\\t"); break;
                case '\b': sb.Append("\\b"); break;
                case '\f': sb.Append("\\f"); break;
                default:
                    if (c < 0x20)
                    {
                        sb.Append("\\u").Append(((int)c).ToString("x4", CultureInfo.InvariantCulture));
                    }
                    else
                    {
                        sb.Append(c);
                    }

                    break;
            }
        }

        return sb.Append('"').ToString();
    }

    /// <summary>The shortest text that reads back as the same double, always with a point or an exponent ("3.0", "0.25", "1e-05").</summary>
    public static string FloatText(double d)
    {
        // JSON has no notation for these. Num division by zero gives infinity or NaN without an
        // exception, and Round passes both through, so such a result first fails here.
        if (double.IsNaN(d) || double.IsInfinity(d))
        {
            throw new ArgumentOutOfRangeException(nameof(d), "content numbers must be finite");
        }

        // shortest round-trip digits: "R" gives them, in fixed or exponent form; normalise to digits and exponent
        string shortest = d.ToString("R", CultureInfo.InvariantCulture);
        bool neg = shortest.StartsWith('-');
        if (neg)
        {
            shortest = shortest[1..];
        }

        int exp = 0;
        int e = shortest.IndexOfAny(new[] { 'E', 'e' });
        if (e >= 0)
        {
            exp = int.Parse(shortest[(e + 1)..], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture);
            shortest = shortest[..e];
        }

        int dot = shortest.IndexOf('.');
        string digits = dot >= 0 ? shortest.Remove(dot, 1) : shortest;
        // For 1E-05 the digits are "1" and point is 1 - 5 = -4; for 0.25 the digits are "025" and
        // point is 1, which the loop below turns into "25" and 0.
        int point = (dot >= 0 ? dot : shortest.Length) + exp; // digits before the decimal point
        int lead = 0;
        while (lead < digits.Length - 1 && digits[lead] == '0')
        {
            lead++;
            point--;
        }

        // Trailing zeros can go without touching point, since the fixed form pads them back: 300
        // becomes "3" with point 3. Zero loses all its digits here and is restored just below.
        digits = digits[lead..].TrimEnd('0');
        if (digits.Length == 0)
        {
            digits = "0";
            point = 1;
        }

        var sb = new StringBuilder();
        if (neg)
        {
            sb.Append('-');
        }

        if (digits == "0")
        {
            return sb.Append("0.0").ToString();
        }

        // Fixed form covers 0.0001 (point -3) up to values with 16 digits before the point;
        // 0.00001 (point -4) becomes "1e-05" and 1E+16 (point 17) becomes "1e+16".
        if (point > -4 && point <= 16)
        {
            if (point <= 0)
            {
                sb.Append("0.").Append('0', -point).Append(digits);
            }
            else if (point >= digits.Length)
            {
                sb.Append(digits).Append('0', point - digits.Length).Append(".0");
            }
            else
            {
                sb.Append(digits, 0, point).Append('.').Append(digits, point, digits.Length - point);
            }
        }
        else
        {
            sb.Append(digits[0]);
            if (digits.Length > 1)
            {
                sb.Append('.').Append(digits, 1, digits.Length - 1);
            }

            int x = point - 1;
            sb.Append('e').Append(x < 0 ? '-' : '+').Append(Math.Abs(x).ToString("00", CultureInfo.InvariantCulture));
        }

        return sb.ToString();
    }

    /// <summary>
    /// <paramref name="d"/> rounded to <paramref name="digits"/> decimals from its exact binary value, halves to even,
    /// then read back as the nearest double (so 82.50000000000001 becomes 82.5 and 0.03125 becomes 0.0312).
    /// </summary>
    public static double Round(double d, int digits)
    {
        if (d == 0 || double.IsNaN(d) || double.IsInfinity(d))
        {
            return d;
        }

        bool neg = d < 0;
        long bits = BitConverter.DoubleToInt64Bits(Math.Abs(d));
        int exponent = (int)((bits >> 52) & 0x7FF);
        long mantissa = bits & 0xFFFFFFFFFFFFFL;
        // A stored exponent of 0 marks a subnormal, which has no implied leading 1 bit and uses
        // the same scale as exponent 1. Normal numbers get that bit added back.
        if (exponent == 0)
        {
            exponent = 1;
        }
        else
        {
            mantissa |= 1L << 52;
        }

        // Subtracts the exponent bias of 1023 and the 52 fraction bits, making the mantissa a
        // whole number.
        int e2 = exponent - 1075; // value = mantissa * 2^e2
        BigInteger num = new BigInteger(mantissa) * BigInteger.Pow(10, digits);
        BigInteger den = BigInteger.One;
        if (e2 >= 0)
        {
            num <<= e2;
        }
        else
        {
            den <<= -e2;
        }

        // The division is exact integer arithmetic, so a tie is a true tie: 0.03125 at 4 digits
        // gives 312 and a half, and 312 is even, so it stays; 0.09375 gives 937 and a half and
        // goes up to 938. 2.675 at 2 digits gives 267, because its stored value lies just below
        // the half.
        BigInteger q = BigInteger.DivRem(num, den, out BigInteger rem);
        int cmp = (rem * 2).CompareTo(den);
        if (cmp > 0 || (cmp == 0 && !q.IsEven))
        {
            q += 1;
        }

        if (q.IsZero)
        {
            // A negative number that rounds away keeps its sign, and FloatText then writes "-0.0".
            return neg ? -0.0 : 0.0;
        }

        string s = q.ToString(CultureInfo.InvariantCulture);
        if (s.Length <= digits)
        {
            // Pads so that at least one digit is left before the point: "312" at 4 digits becomes
            // "00312", which splits into "0.0312".
            s = new string('0', digits - s.Length + 1) + s;
        }

        string text = s[..^digits] + "." + s[^digits..];
        // Parsing the decimal text picks the double nearest to it, so FloatText later prints the
        // short form and not a tail of stray digits.
        double r = double.Parse(text, NumberStyles.Float, CultureInfo.InvariantCulture);
        return neg ? -r : r;
    }
}
