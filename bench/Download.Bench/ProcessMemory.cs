namespace Download.Bench;

/// <summary>The process's resident memory from /proc/self/status, and a reset of its recorded peak.</summary>
internal static class ProcessMemory
{
    /// <summary>Resident bytes now (VmRSS).</summary>
    public static long Resident => Read("VmRSS:");

    /// <summary>Highest resident bytes since the last <see cref="ResetPeak"/> (VmHWM).</summary>
    public static long Peak => Read("VmHWM:");

    /// <summary>Starts a new peak from the current resident size; false where the kernel does not allow it.</summary>
    public static bool ResetPeak()
    {
        try
        {
            File.WriteAllText("/proc/self/clear_refs", "5");
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    private static long Read(string field)
    {
        foreach (var line in File.ReadLines("/proc/self/status"))
            if (line.StartsWith(field, StringComparison.Ordinal))
                return long.Parse(line[field.Length..].Trim().Split(' ')[0]) * 1024;
        throw new InvalidOperationException($"/proc/self/status has no {field}");
    }
}
