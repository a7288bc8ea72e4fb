using Sweepshot.App.Host;

namespace Sweepshot.App;

public static class Program
{
    public static int Main(string[] args)
    {
        WindowsConsole.AttachToParent();
        return args switch
        {
#if PLAYER_BUILD
            ["lab" or "lab-worker", ..] => NoLab(),
#else
            [Lab.LabCommand.Command, .. var rest] => Lab.LabCommand.Run(rest, Console.Out, Console.Error),
            [Lab.LabWorker.Command, .. var rest] => Lab.LabWorker.Run(rest, Console.In, Console.Out, Console.Error),
#endif
            _ => Play(args),
        };
    }

    private static int Play(string[] args)
    {
        var stderr = new LastLineWriter(Console.Error);
        int code = AppHost.Run(args, Console.Out, stderr);
        if (stderr.LastLine is { } line
            && StartFailureNotice.Wanted(code, args, StartFailureNotice.TerminalAttached(), Environment.GetEnvironmentVariable))
        {
            StartFailureNotice.Show(line);
        }
        return code;
    }

#if PLAYER_BUILD
    private static int NoLab()
    {
        Console.Error.WriteLine("sweepshot: the balance lab is not part of the player's build; it ships in the designer's build (packaging/publish.sh RID OUT designer)");
        return AppHost.ExitUsage;
    }
#endif
}
