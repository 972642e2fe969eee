using System.Linq.Expressions;
using System.Reflection;

namespace DepotShift.SceneTool;

/// <summary>
/// A component entry or a nested record, built against the game's own class: fields are named by lambdas on that class
/// (<c>c =&gt; c.size</c>), so a misspelt field does not compile. Fields are written in the order they are set.
/// </summary>
public class Rec<T>
{
    public J Data { get; } = J.Obj();

    public Rec<T> F(Expression<Func<T, object?>> field, J value)
    {
        Data.Set(FieldName(field), value);
        return this;
    }

    internal static string FieldName(LambdaExpression field)
    {
        Expression body = field.Body;
        while (body is UnaryExpression { NodeType: ExpressionType.Convert or ExpressionType.ConvertChecked } u)
        {
            body = u.Operand;
        }

        if (body is MemberExpression { Member: FieldInfo or PropertyInfo } m && m.Expression is ParameterExpression)
        {
            return m.Member.Name;
        }

        throw new ArgumentException("a field of " + typeof(T).Name + " is named as c => c.field, not " + field.Body, nameof(field));
    }

    public static implicit operator J(Rec<T> r) => r.Data;
}

/// <summary>A component entry: its type is the class itself, so a misspelt component type does not compile.</summary>
public sealed class Comp
{
    internal Comp(string type, bool? enabled)
    {
        Data.Set("type", type);
        if (enabled != null)
        {
            Data.Set("enabled", enabled.Value);
        }
    }

    public J Data { get; } = J.Obj();

    public string Type => Data.Fields[0].Value.Str;

    public Comp Set(string key, J value)
    {
        Data.Set(key, value);
        return this;
    }
}

/// <summary>A component entry of class <typeparamref name="T"/> with typed fields.</summary>
public sealed class Comp<T>
    where T : Component
{
    internal Comp(bool? enabled)
    {
        Entry = new Comp(typeof(T).Name, enabled);
    }

    public Comp Entry { get; }

    public Comp<T> F(Expression<Func<T, object?>> field, J value)
    {
        Entry.Set(Rec<T>.FieldName(field), value);
        return this;
    }

    public static implicit operator Comp(Comp<T> c) => c.Entry;
}

/// <summary>One object of a scene or template, with its components and children, in the order they are written.</summary>
public sealed class Obj
{
    public J Head { get; } = J.Obj();

    public List<Comp> Comps { get; } = new();

    public List<Obj> Children { get; } = new();

    /// <summary>The plain JSON of the tree; components keep four decimals.</summary>
    public J ToJson()
    {
        J o = J.Obj();
        o.Fields.AddRange(Head.Fields);
        if (Comps.Count > 0)
        {
            o.Set("components", J.Arr(Comps.Select(c => c.Data.Rounded(4))));
        }

        if (Children.Count > 0)
        {
            o.Set("children", J.Arr(Children.Select(c => c.ToJson())));
        }

        return o;
    }
}

/// <summary>The content's building words: objects, components, references, listeners and lists.</summary>
public static class B
{
    /// <summary>An object. Positions and list rotations and scales keep three decimals, as floats.</summary>
    /// <param name="yaw">A rotation written as one number (the heading).</param>
    /// <param name="rot">A rotation written as Euler degrees.</param>
    /// <param name="uniform">A scale written as one number, as it is given.</param>
    public static Obj O(string name, string? id = null, string? tag = null, string? layer = null, bool? active = null, Num[]? pos = null,
        Num? yaw = null, Num[]? rot = null, Num[]? scale = null, Num? uniform = null, IEnumerable<Comp?>? comps = null,
        IEnumerable<Obj?>? children = null, string? template = null, string? comment = null)
    {
        var o = new Obj();
        J h = o.Head;
        if (!string.IsNullOrEmpty(template))
        {
            h.Set("template", template);
        }

        if (!string.IsNullOrEmpty(id))
        {
            h.Set("id", id);
        }

        h.Set("name", name);
        if (!string.IsNullOrEmpty(comment))
        {
            h.Set("comment", comment);
        }

        if (!string.IsNullOrEmpty(tag))
        {
            h.Set("tag", tag);
        }

        if (!string.IsNullOrEmpty(layer))
        {
            h.Set("layer", layer);
        }

        if (active != null)
        {
            h.Set("active", active.Value);
        }

        if (pos != null)
        {
            h.Set("position", Floats3(pos));
        }

        if (yaw != null)
        {
            h.Set("rotation", Json.Round(yaw.Value.Float, 3));
        }
        else if (rot != null)
        {
            h.Set("rotation", Floats3(rot));
        }

        if (uniform != null)
        {
            h.Set("scale", uniform.Value);
        }
        else if (scale != null)
        {
            h.Set("scale", Floats3(scale));
        }

        foreach (Comp? c in comps ?? Array.Empty<Comp?>())
        {
            if (c != null)
            {
                o.Comps.Add(c);
            }
        }

        foreach (Obj? c in children ?? Array.Empty<Obj?>())
        {
            if (c != null)
            {
                o.Children.Add(c);
            }
        }

        return o;
    }

    private static J Floats3(Num[] list) => J.Arr(list.Select(x => (J)Json.Round(x.Float, 3)));

    /// <summary>A component of class <typeparamref name="T"/>.</summary>
    public static Comp<T> C<T>(bool? enabled = null)
        where T : Component => new(enabled);

    /// <summary>A nested record of class <typeparamref name="T"/> (a level, a task, a material...).</summary>
    public static Rec<T> Rec<T>() => new();

    /// <summary>A list value.</summary>
    public static J V(params J[] items) => J.Arr(items);

    public static J V(IEnumerable<J> items) => J.Arr(items);

    /// <summary>A list of numbers, each as it is (whole or float).</summary>
    public static J V(Num[] items) => J.Arr(items.Select(x => (J)x));

    /// <summary>An object reference "#id" or "#id/Child/Path".</summary>
    public static J Ref(string path) => "#" + path;

    /// <summary>A widget listener: <paramref name="method"/> (named with nameof on the target's class) on the object "#target".</summary>
    public static J Call(string method, J? arg = null, string target = "gm")
    {
        J l = J.Obj().Set("target", "#" + target).Set("method", method);
        if (arg != null)
        {
            l.Set("arg", arg);
        }

        return l;
    }

    public static Comp[] Cs(params Comp?[] comps) => comps.Where(c => c != null).Select(c => c!).ToArray();

    public static List<Obj> Os(params Obj?[] objs) => objs.Where(c => c != null).Select(c => c!).ToList();
}
