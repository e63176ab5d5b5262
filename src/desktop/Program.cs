using Sleight.Desktop;

try
{
    var options = CommandLine.Parse(args);
    if (options.Help)
    {
        Console.WriteLine(HostOptions.Usage);
        return 0;
    }
    Script? script = null;
    if (options.ScriptPath != null)
    {
        try { script = ScriptParser.ParseFile(options.ScriptPath); }
        catch (ScriptSyntaxException ex)
        {
            Console.Error.WriteLine($"sleight: {options.ScriptPath}:{ex.Line}: {ex.Reason}");
            return 2;
        }
    }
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
