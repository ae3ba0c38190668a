using System.Globalization;

namespace ReportReceiver;

/// <summary>
/// ReportReceiver [--port N] [--out DIR]: receives error reports on a loopback port (0, the default,
/// takes a free one), stores each as "&lt;hash&gt;.xml" under DIR ("reports" by default) and prints its
/// Summary. Runs until Ctrl+C (or a termination signal).
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        int port = 0;
        string output = "reports";
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--port" when i + 1 < args.Length && int.TryParse(args[i + 1], NumberStyles.None, CultureInfo.InvariantCulture, out int p) && p <= 65535:
                    port = p;
                    i++;
                    break;
                case "--out" when i + 1 < args.Length:
                    output = args[++i];
                    break;
                default:
                    Console.Error.WriteLine("usage: ReportReceiver [--port N] [--out DIR]");
                    return 2;
            }
        }
        using var server = new ReceiverServer(port, output);
        server.Received += (hash, summary) => Console.WriteLine("report " + hash + ": " + summary);
        server.Refused += why => Console.WriteLine("refused: " + why);
        Console.WriteLine("listening on " + server.SubmitUrl);
        Console.WriteLine("storing reports in " + Path.GetFullPath(output));
        using var quit = new ManualResetEventSlim();
        Console.CancelKeyPress += (_, e) =>
        {
            e.Cancel = true;
            quit.Set();
        };
        quit.Wait();
        return 0;
    }
}
