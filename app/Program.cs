/*
 * Compares the first argument with two lab command words and passes on the rest; anything else,
 * even nothing, reaches the app host whole.
 */
using Sweepshot.App.Host;

namespace Sweepshot.App;

public static class Program
{
    public static int Main(string[] args) => args switch
    {
        [Lab.LabCommand.Command, .. var rest] => Lab.LabCommand.Run(rest, Console.Out, Console.Error),
        [Lab.LabWorker.Command, .. var rest] => Lab.LabWorker.Run(rest, Console.In, Console.Out, Console.Error),
        _ => AppHost.Run(args, Console.Out, Console.Error),
    };
}
