namespace VAzir.Log;

/// <summary>The default sink: one line per message on the process's standard console.</summary>
public class ConsoleLogger : ILogger
{
    public void Debug(string message) => Console.WriteLine(message);

    public void Info(string message) => Console.WriteLine(message);

    public void Warning(string message) => Console.WriteLine(message);

    public void Error(string message) => Console.WriteLine(message);
}
