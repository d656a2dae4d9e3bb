/*
 * Turns the command line into one run and its exit code. Main parses the options and answers the
 * help and mission listing itself; otherwise Run builds a GameHost, loads the start scene, plays
 * it headless or in a window, and then writes the report. Run turns exceptions from that stretch
 * into exit codes, and its finally block disposes the host, so reports must be written before Run
 * returns.
 */
using Veltrane.Platform.Core;
using Veltrane.Platform.Raylib;

namespace Veltrane.App;

/// <summary>
/// The executable. Exit codes: 0 done, 1 the game stopped on an error of its own (or its first scene failed
/// to build), 2 a user error (bad option, file or data folder: one line says which), 3 no window could open.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        AppOptions options;
        try { options = AppOptions.Parse(args); }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine(Log.Printable(e.Message) + " (--help lists the options.)");
            return 2;
        }
        // Help is tested before the listing, so giving both options prints only the usage text.
        if (options.ShowHelp)
        {
            Console.WriteLine(AppOptions.Usage);
            return 0;
        }
        if (options.ListMissions)
        {
            foreach (var line in MissionList.JsonLines()) Console.WriteLine(line);
            return 0;
        }
        return Run(options);
    }

    public static int Run(AppOptions options)
    {
        // A wrong id is told in one line, before anything starts.
        if (options.Mission != null && !MissionList.TryResolve(options.Mission, out var error))
        {
            Console.Error.WriteLine(error);
            return 2;
        }
        // Declared outside the try so that the handlers below can reach it; it stays null if the
        // constructor throws, hence their null checks.
        GameHost? host = null;
        try
        {
            GameHost.StartPrecompile();
            host = new GameHost(options);
            if (!host.LoadStartScene())
            {
                Log.Error($"The first scene failed to build; see the lines above.");
                host.Finish(0);
                // The result is ignored: the code is 1 whether or not the report could be written.
                WriteReport(host, options);
                return 1;
            }
            if (options.Headless) host.RunHeadless();
            else if (!host.RunWindowed()) return 3;
            // A completed run whose requested report cannot be written ends with 2, not 0.
            return WriteReport(host, options) ? 0 : 2;
        }
        catch (UnusableDataFolderException e)
        {
            Log.Error(e.Message);
            if (!options.Headless) MessageWindow.Show(e.Message, options.Screenshot, options.QuitAfter ?? 30);
            return 2;
        }
        catch (Exception e) when (e is ArgumentException or FileNotFoundException or FormatException or DirectoryNotFoundException)
        {
            // These types count as user errors wherever in the run they arise, so only the message
            // is logged, without a stack trace.
            Log.Error(e.Message);
            return 2;
        }
        catch (Exception e)
        {
            Log.Error($"Veltrane stopped on an error: {e}");
            if (host != null && options.Report != null)
            {
                // Set before writing, so that the file records the crash.
                host.Report.Crashed = true;
                WriteReport(host, options);
            }
            return 1;
        }
        finally
        {
            host?.Dispose();
        }
    }

    private static bool WriteReport(GameHost host, AppOptions options)
    {
        // No report requested counts as success, which lets a normal run return 0.
        if (options.Report == null) return true;
        try
        {
            host.Report.Write(options.Report);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"The run report {AppOptions.Quoted(options.Report)} cannot be written: {e.Message}");
            return false;
        }
    }
}
