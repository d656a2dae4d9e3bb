using Veltrane.Platform.Core;

namespace Veltrane.App;

public static class Program
{
    public static int Main(string[] args)
    {
        AppOptions options;
        try { options = AppOptions.Parse(args); }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine(e.Message);
            Console.Error.WriteLine(AppOptions.Usage);
            return 2;
        }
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
        GameHost? host = null;
        try
        {
            host = new GameHost(options);
            host.LoadStartScene();
            if (options.Headless) host.RunHeadless();
            else if (!host.RunWindowed()) return 3;
            if (options.Report != null) host.Report.Write(options.Report);
            return 0;
        }
        catch (Exception e) when (e is ArgumentException or FileNotFoundException or FormatException or DirectoryNotFoundException)
        {
            Log.Error(e.Message);
            return 2;
        }
        catch (Exception e)
        {
            Log.Error($"Veltrane stopped on an error: {e}");
            if (host != null && options.Report != null)
            {
                host.Report.Crashed = true;
                try { host.Report.Write(options.Report); } catch (IOException) { }
            }
            return 1;
        }
        finally
        {
            host?.Dispose();
        }
    }
}
