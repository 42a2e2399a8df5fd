namespace Server.Hosting;

/// <summary>This server process's name among the nodes of one community: in every log line, /health and Redis.</summary>
public sealed class NodeIdentity
{
    public NodeIdentity(string configured)
    {
        if (!string.IsNullOrEmpty(configured))
        {
            Name = configured;
            return;
        }
        var host = new string(Environment.MachineName.Where(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '.' or '_').Take(32).ToArray());
        Name = $"{(host.Length > 0 ? host : "node")}-{Environment.ProcessId}-{Guid.NewGuid().ToString("N")[..4]}";
    }

    public string Name { get; }
}
