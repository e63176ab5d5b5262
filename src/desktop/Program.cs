using Sleight.Desktop;

try
{
    var options = CommandLine.Parse(args);
    if (options.Help)
    {
        Console.WriteLine(HostOptions.Usage);
        return 0;
    }
    var script = options.ScriptPath != null ? ScriptParser.ParseFile(options.ScriptPath) : null;
    using var session = AppSession.Create(options);
    return options.Headless
        ? HeadlessHost.Run(session, script, Console.Out)
        : WindowHost.Run(session, script, Console.Out);
}
catch (UsageException ex)
{
    Console.Error.WriteLine($"sleight: {ex.Message}");
    Console.Error.WriteLine("Try 'sleight --help'.");
    return 2;
}
catch (ScriptSyntaxException ex)
{
    Console.Error.WriteLine($"sleight: {ex.Message}");
    return 2;
}
