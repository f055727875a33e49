using System.Globalization;

namespace Duga.Bench;

/// <summary>
/// A process's memory read from outside (/proc/PID/smaps), summed by kind of mapping: RSS, PSS and private dirty
/// memory of its anonymous memory (the C heap, thread stacks, the managed heap, the GL driver's textures and
/// buffers), the GL driver (the software renderer and its compiler), the X server's shared image of the window,
/// the other libraries, and the program's own code.
/// </summary>
public static class MemoryMap
{
    public const string Anonymous = "anonymous (C heap, GL textures and buffers, managed heap, stacks)";
    public const string Gl = "GL driver (llvmpipe, LLVM, libGL)";
    public const string XShm = "X shared-memory image of the window";
    public const string Libraries = "other libraries";
    public const string Code = "the program's own code";
    public const string Other = "other (fonts, files, kernel pages)";

    public static readonly string[] Kinds = [Anonymous, Gl, XShm, Libraries, Code, Other];

    public sealed record Sum(double RssMiB, double PssMiB, double PrivateDirtyMiB)
    {
        public Sum Plus(Sum o) => new(RssMiB + o.RssMiB, PssMiB + o.PssMiB, PrivateDirtyMiB + o.PrivateDirtyMiB);
    }

    /// <summary>The sums by kind, and "total" over all of them.</summary>
    public static Dictionary<string, Sum> Read(int pid, string program)
    {
        var sums = Kinds.ToDictionary(k => k, _ => new Sum(0, 0, 0));
        string? kind = null;
        double rss = 0, pss = 0, dirty = 0;
        void Close()
        {
            if (kind is not null)
            {
                sums[kind] = sums[kind].Plus(new Sum(rss / 1024, pss / 1024, dirty / 1024));
            }
        }
        foreach (var line in File.ReadLines($"/proc/{pid}/smaps"))
        {
            var parts = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length == 0)
            {
                continue;
            }
            if (parts[0].Contains('-') && !parts[0].EndsWith(':'))
            {
                Close();
                kind = Kind(parts.Length > 5 ? string.Join(' ', parts[5..]) : "", program);
                (rss, pss, dirty) = (0, 0, 0);
                continue;
            }
            var value = parts.Length > 1 && double.TryParse(parts[1], CultureInfo.InvariantCulture, out var v) ? v : 0;
            switch (parts[0])
            {
                case "Rss:":
                    rss = value;
                    break;
                case "Pss:":
                    pss = value;
                    break;
                case "Private_Dirty:":
                    dirty = value;
                    break;
            }
        }
        Close();
        sums["total"] = sums.Values.Aggregate(new Sum(0, 0, 0), (a, b) => a.Plus(b));
        return sums;
    }

    /// <summary>The kind of a mapping by its name (empty: anonymous).</summary>
    public static string Kind(string name, string program)
    {
        if (name.Length == 0 || name == "[heap]" || name.StartsWith("[stack", StringComparison.Ordinal) || name.StartsWith("[anon", StringComparison.Ordinal))
        {
            return Anonymous;
        }
        if (name.StartsWith("/SYSV", StringComparison.Ordinal))
        {
            return XShm;
        }
        var file = Path.GetFileName(name);
        if (file.StartsWith("libLLVM", StringComparison.Ordinal) || name.Contains("/dri/", StringComparison.Ordinal) || file.StartsWith("libgallium", StringComparison.Ordinal)
            || file.StartsWith("libGL", StringComparison.Ordinal) || file.StartsWith("libglapi", StringComparison.Ordinal) || file.StartsWith("libEGL", StringComparison.Ordinal))
        {
            return Gl;
        }
        if (name == program)
        {
            return Code;
        }
        return file.Contains(".so", StringComparison.Ordinal) ? Libraries : Other;
    }
}
