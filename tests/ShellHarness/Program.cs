using TALVOR;

// ShellHarness --resource-host HOST:PORT --telemetry-url URL --packaged DIR [SHELL OPTIONS]
// Runs the shell's entry point with the resource host and the telemetry address replaced, and the
// app's packaged files taken from DIR.
var rest = new List<string>();
string? packaged = null;
for (int i = 0; i < args.Length; i++)
{
    switch (args[i])
    {
        case "--resource-host": BuildInfo.Override("ResourceHost", args[++i]); break;
        case "--telemetry-url": BuildInfo.Override("TelemetryDevelopmentUrl", args[++i]); break;
        case "--packaged": packaged = args[++i]; break;
        default: rest.Add(args[i]); break;
    }
}
return TALVOR.Program.Run(rest.ToArray(), packaged);
