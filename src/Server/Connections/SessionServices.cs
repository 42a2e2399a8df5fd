using Server.Accounts;
using Server.Channels;
using Server.Hosting;

namespace Server.Connections;

/// <summary>What every connection uses, made once at start.</summary>
public sealed record SessionServices(
    ServerOptions Options,
    AccountService Accounts,
    IChannelService Channels,
    LoginThrottle Throttle,
    ConnectionRegistry Registry,
    TimeProvider Time,
    ILogger<ClientSession> Log);
