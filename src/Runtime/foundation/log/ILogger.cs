namespace VAzir.Log;

/// <summary>Receives finished foundation log lines. Calls may come from any thread.</summary>
public interface ILogger
{
    void Debug(string message);

    void Info(string message);

    void Warning(string message);

    void Error(string message);
}
