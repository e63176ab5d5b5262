using Sleight.Desktop;

try
{
    var options = CommandLine.Parse(args);
    if (options.Help || options.ShowVersion)
    {
        Console.WriteLine(options.Help ? HostOptions.Usage : ProgramVersion.Text);
        return 0;
    }
    if (options.PrintTarget != null)
    {
        try { Sleight.Vision.TargetSheet.Write(options.PrintTarget); }
        catch (Exception ex) when (ex is TypeInitializationException or DllNotFoundException)
        {
            Console.Error.WriteLine($"sleight: OpenCV is not available to draw the target ({(ex.InnerException ?? ex).Message}); ./setup.sh installs what it needs");
            return 1;
        }
        Console.WriteLine($"target sheet written to {options.PrintTarget} (A4; print at actual size)");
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
    if (options.Headless)
    {
        using var headless = AppSession.Create(options);
        return HeadlessHost.Run(headless, script, Console.Out);
    }
    if (DisplayProbe.Missing(Environment.GetEnvironmentVariable) is { } why)
    {
        Console.Error.WriteLine($"sleight: no display ({why}); {DisplayProbe.Advice}");
        return 2;
    }
    // The window, the fonts, the sound device and the session (store, engine, server, the first scene)
    // start side by side. Opening the window is the longest of them, so this thread goes straight to it
    // and a thread of its own starts the rest, the runtime's start-up profile first: starting them here
    // (the thread pool's own start among them) held the window back by several milliseconds.
    FontSet.Preload? fonts = null;
    Task<string?>? audio = null;
    Task<AppSession>? starting = null;
    System.Runtime.ExceptionServices.ExceptionDispatchInfo? startFailed = null;
    var starter = new Thread(() =>
    {
        // A fault here is this thread's end, not the program's: it is thrown again on the main thread,
        // where the start's errors are reported.
        try { Start(); }
        catch (Exception ex) { startFailed = System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(ex); }
    }) { Name = "start" };
    void Start()
    {
        StartupJitProfile.Start(StartupJitProfile.Folder(AppContext.BaseDirectory, DataPaths.DefaultCacheDir));
        fonts = FontSet.StartPreload();
        audio = RaylibAudioOutput.StartOpening();
        starting = Task.Run(() =>
        {
            // The menu films nothing: a run that starts there makes its camera after the first frame.
            var s = AppSession.Create(options, deferCamera: (options.Scene ?? Sleight.App.SleightApp.FirstScene) == Sleight.App.SleightApp.FirstScene);
            try { s.StartFirstScene(script); }
            catch
            {
                s.Dispose();
                throw;
            }
            return s;
        });
    }
    starter.Start();
    WindowHost.OpenWindow(options);
    starter.Join();
    startFailed?.Throw();
    // Waited for on this thread, not awaited: the window's GL context and GLFW belong to the thread
    // that opened them, and an await could carry on on a pool thread when the session is still starting.
    using var session = starting!.GetAwaiter().GetResult();
    return WindowHost.Run(session, script, Console.Out, fonts, audio);
}
catch (UsageException ex)
{
    Console.Error.WriteLine($"sleight: {ex.Message}");
    Console.Error.WriteLine("Try 'sleight --help'.");
    return 2;
}
catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
{
    // Mostly a data folder that cannot be created or written.
    Console.Error.WriteLine($"sleight: {ex.Message}");
    return 1;
}
