using Ringbolt.Desktop;
using Ringbolt.Platform;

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

if (!DisplayCheck.IsReachable(out string problem))
{
    Console.Error.WriteLine("ringbolt: " + problem);
    return 1;
}

using var log = new Log(echoToConsole: true) { MinimumLevel = options.LogLevel };
using var host = new DesktopHost(options, log);
return host.Run();
