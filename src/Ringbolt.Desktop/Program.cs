using Ringbolt.Desktop;

// Standard output carries results only; every diagnostic, native ones included, goes to the standard error.
ResultsOutput.Claim();

var parsed = HostOptions.Parse(args);
if (parsed.HelpRequested)
{
    Console.Out.Write(HostOptions.Usage);
    return 0;
}
if (parsed.VersionRequested)
{
    Console.Out.WriteLine(AppVersion.Line);
    return 0;
}
if (parsed.Options is not { } options)
{
    Console.Error.WriteLine(parsed.Error);
    return 2;
}
// Installing the desktop files needs no display either (the launcher's first call does it).
if (options.InstallDesktop is { } share)
    return DesktopEntry.Install(share.Length == 0 ? null : share, Console.Out.WriteLine) ? 0 : 1;

// The launcher asks first whether the options are good, so help and bad options need no display.
if (Environment.GetEnvironmentVariable(HostOptions.CheckOnlyVariable) == "1")
    return options.Verify is null ? HostOptions.CheckOnlyOk : HostOptions.CheckOnlyNoDisplay;

// Verification needs no window, no display and no sound.
if (options.Verify is string replayFile) return ReplayCommands.Verify(replayFile, Console.Out);

if (!NativeLibraries.Present(out string missing))
{
    Console.Error.WriteLine("ringbolt: " + missing);
    return 1;
}

// Without a reachable display the window library would crash instead of failing; say why and stop.
if (!DisplayCheck.IsReachable(out string problem))
{
    Console.Error.WriteLine("ringbolt: " + problem);
    return 1;
}

try
{
    using var host = new DesktopHost(options);
    return host.Run();
}
catch (DllNotFoundException e)
{
    Console.Error.WriteLine("ringbolt: " + NativeLibraries.Missing(e.Message.Split('\'', '"') is { Length: > 1 } parts ? parts[1] : e.Message));
    return 1;
}
