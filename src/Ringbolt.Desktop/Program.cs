using Ringbolt.Desktop;

var parsed = HostOptions.Parse(args);
if (parsed.HelpRequested)
{
    Console.Out.Write(HostOptions.Usage);
    return 0;
}
if (parsed.Options is not { } options)
{
    Console.Error.WriteLine(parsed.Error);
    return 2;
}
// The launcher asks first whether the options are good, so help and bad options need no display.
if (Environment.GetEnvironmentVariable(HostOptions.CheckOnlyVariable) == "1")
    return options.Verify is null ? HostOptions.CheckOnlyOk : HostOptions.CheckOnlyNoDisplay;

// Verification needs no window, no display and no sound.
if (options.Verify is string replayFile) return ReplayCommands.Verify(replayFile, Console.Out);

// Without a reachable display the window library would crash instead of failing; say why and stop.
if (!DisplayCheck.IsReachable(out string problem))
{
    Console.Error.WriteLine("ringbolt: " + problem);
    return 1;
}

using var host = new DesktopHost(options);
return host.Run();
