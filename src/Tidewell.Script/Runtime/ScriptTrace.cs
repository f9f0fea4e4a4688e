using System.Reflection;
using System.Runtime.CompilerServices;
using System.Text;

namespace Tidewell.Script;

/// <summary>
/// The hot-fix frames an exception passed through, innermost first, on whichever threads it passed, with one line
/// for each host call between them. A recursion through one call site is one line with its count; past a few hundred
/// lines only the count of the rest is kept.
/// </summary>
internal sealed class ScriptTrace
{
    /// <summary>Every exception that passed hot-fix frames, in any domain.</summary>
    internal static readonly ConditionalWeakTable<Exception, ScriptTrace> All = new();

    private const int MaxLines = 200;

    private sealed class Line(ScriptMethod? method, int ilOffset, int depth, string text)
    {
        public readonly ScriptMethod? Method = method;
        public readonly int IlOffset = ilOffset;
        public readonly int Depth = depth;
        public readonly string Text = text;
        public int Repeats;
    }

    private readonly List<Line> lines = new();
    private int omitted;
    private bool leftRun;

    public void Add(ScriptDomain domain, ScriptMethod method, int ilOffset, int depth)
    {
        lock (lines)
        {
            if (lines.Count > 0 && lines[^1] is { Method: { } last } prev && ReferenceEquals(last, method))
            {
                if (prev.Depth == depth) return;
                if (prev.IlOffset == ilOffset)
                {
                    prev.Repeats++;
                    return;
                }
            }
            if (lines.Count >= MaxLines)
            {
                omitted++;
                return;
            }
            lines.Add(new Line(method, ilOffset, depth, domain.DescribeLocation(method, ilOffset)));
        }
    }

    public void AddHostCall(MethodBase host)
    {
        lock (lines)
        {
            if (lines.Count >= MaxLines) omitted++;
            else lines.Add(new Line(null, 0, -1, "[host] " + HostName(host)));
        }
    }

    /// <summary>The innermost hot-fix frame the exception passed, as its line reads, and its instruction.</summary>
    public (string Text, int IlOffset)? Innermost
    {
        get
        {
            lock (lines)
                foreach (var l in lines)
                    if (l.Method != null) return (l.Text, l.IlOffset);
            return null;
        }
    }

    /// <summary>The exception left an interpreter run: the frame that sees it next called host code.</summary>
    public void LeaveRun()
    {
        lock (lines) leftRun = true;
    }

    /// <summary>Whether host code lies between the last line and the next frame (the first frame counts: the throw may be a host method's).</summary>
    public bool TakeHostEdge()
    {
        lock (lines)
        {
            bool edge = leftRun || lines.Count == 0;
            leftRun = false;
            return edge;
        }
    }

    public void AppendTo(StringBuilder sb)
    {
        lock (lines)
        {
            for (int i = 0; i < lines.Count; i++)
            {
                if (i > 0) sb.AppendLine();
                sb.Append("   at ").Append(lines[i].Text);
                if (lines[i].Repeats > 0) sb.Append(" (").Append(lines[i].Repeats + 1).Append(" frames)");
            }
            if (omitted > 0) sb.AppendLine().Append("   ... ").Append(omitted).Append(" more frames");
        }
    }

    public override string ToString()
    {
        var sb = new StringBuilder();
        AppendTo(sb);
        return sb.ToString();
    }

    /// <summary>A host method as a module author reads it: `List<Int32>.ForEach`.</summary>
    internal static string HostName(MethodBase m) => (m.DeclaringType is { } t ? TypeName(t) + "." : "") + m.Name;

    internal static string TypeName(Type t)
    {
        string name = StripArity(t.IsNested && t.DeclaringType is { } outer ? TypeName(outer) + "+" + t.Name
            : t.Namespace is { Length: > 0 } ns ? ns + "." + t.Name : t.Name);
        if (!t.IsGenericType || t.IsGenericTypeDefinition) return name;
        return name + "<" + string.Join(",", t.GenericTypeArguments.Select(a => StripArity(a.Name))) + ">";
    }

    private static string StripArity(string name)
    {
        var sb = new StringBuilder(name.Length);
        for (int i = 0; i < name.Length; i++)
        {
            if (name[i] == '`')
            {
                while (i + 1 < name.Length && char.IsAsciiDigit(name[i + 1])) i++;
                continue;
            }
            sb.Append(name[i]);
        }
        return sb.ToString();
    }
}
