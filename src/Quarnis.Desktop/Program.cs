using System.CommandLine;

namespace Quarnis.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        var root = new RootCommand("Quarnis: a motorbike racing game.");
        var play = new Command("play", "Open the game window.");
        play.SetAction(_ =>
        {
            Console.Error.WriteLine("The game window is not built yet.");
            return 1;
        });
        root.Subcommands.Add(play);
        root.SetAction(_ =>
        {
            Console.Error.WriteLine("The game window is not built yet.");
            return 1;
        });
        return root.Parse(args).Invoke();
    }
}
