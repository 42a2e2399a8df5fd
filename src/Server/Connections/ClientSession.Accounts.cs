using System.Globalization;
using System.Net.WebSockets;
using Protocol.Accounts;
using Server.Accounts;

namespace Server.Connections;

// The text protocol: login, registration, logout, and the token presented at connection.
public sealed partial class ClientSession
{
    public const string AccountsUnavailable = "accounts are unavailable right now; try again shortly";

    private async Task HandleTextAsync(string? text)
    {
        try
        {
            await HandleAccountTextAsync(text);
        }
        catch (Exception e) when (e is System.Data.Common.DbException or TimeoutException)
        {
            // The database is away (a server of its own with PostgreSQL): this request fails, the connection stays.
            _log.LogWarning("Connection {Connection}: account request failed, database unreachable: {Error}", ConnectionId, e.Message);
            SendText(AccountMessages.ErrorReply(AccountsUnavailable));
        }
    }

    private async Task HandleAccountTextAsync(string? text)
    {
        if (!AccountMessages.TryReadRequest(text, out var request))
        {
            // Not even part of it: a broken text can hold a password that no mask recognises.
            if (_dropLog.Show(_services.Time.GetUtcNow()))
                _log.LogWarning("Connection {Connection}: unreadable text dropped ({Length} chars)", ConnectionId, text?.Length ?? -1);
            return;
        }
        // The action and nothing else of a request: never the text, which holds the password.
        _log.LogDebug("Connection {Connection} -> {Action}", ConnectionId, request.Action);
        switch (request.Action)
        {
            case AccountRequest.LogoutAction:
                await LogoutAsync();
                return;
            case AccountRequest.LoginAction:
            case AccountRequest.RegisterAction:
                if (!_services.Throttle.TryAttempt(_address))
                {
                    Breach(WebSocketCloseStatus.PolicyViolation, $"too many login attempts: the limit is {_services.Options.LoginAttemptsPerMinute} a minute");
                    return;
                }
                bool register = request.Action == AccountRequest.RegisterAction;
                var result = register
                    ? await _services.Accounts.RegisterAsync(request.Login, request.Password, _stop.Token)
                    : await _services.Accounts.LoginAsync(request.Login, request.Password, _stop.Token);
                if (!result.Succeeded)
                {
                    // The name only when it is a valid one (nothing a client can use to forge lines); never the password.
                    string name = AccountNames.IsValidName(request.Login) ? request.Login! : "(invalid name)";
                    if (_dropLog.Show(_services.Time.GetUtcNow()))
                        _log.LogInformation("Connection {Connection}: {Action} of {Name} refused: {Error}", ConnectionId, request.Action, name, result.Error);
                    SendText(AccountMessages.ErrorReply(result.Error!));
                    return;
                }
                await SignInAsync(result, register ? "registered" : "logged in");
                return;
        }
    }

    private async Task ResumeAsync(string token)
    {
        AccountResult? result;
        try
        {
            result = await _services.Accounts.ResumeAsync(token, _stop.Token);
        }
        catch (Exception e) when (e is System.Data.Common.DbException or TimeoutException)
        {
            _log.LogWarning("Connection {Connection}: token not checked, database unreachable: {Error}", ConnectionId, e.Message);
            SendText(AccountMessages.ErrorReply(AccountsUnavailable));
            SendText(AccountMessages.UserReply(null));
            return;
        }
        if (result == null)
        {
            _log.LogInformation("Connection {Connection}: token refused (invalid, expired or revoked)", ConnectionId);
            SendText(AccountMessages.UserReply(null));
            return;
        }
        await SignInAsync(result.Value, "logged in by token");
    }

    private async Task SignInAsync(AccountResult result, string how)
    {
        var account = result.Account!;
        // Another account on this connection: its seat goes first.
        if (Account != null && Account.Id != account.Id) await LeaveChannelAsync();
        Account = account;
        _log.LogInformation("Connection {Connection}: {User} {How}", ConnectionId, account.Name, how);
        SendText(AccountMessages.UserReply(new UserData
        {
            id = account.Id.ToString(CultureInfo.InvariantCulture),
            jwt = result.Token!,
            username = account.Name,
        }));
    }

    private async Task LogoutAsync()
    {
        if (Account != null)
        {
            await LeaveChannelAsync();
            await _services.Accounts.LogoutAsync(Account, _stop.Token);
            _log.LogInformation("Connection {Connection}: {User} logged out", ConnectionId, Account.Name);
            Account = null;
        }
        SendText(AccountMessages.UserReply(null));
    }

    /// <summary>Leaves the channel for good without a leave packet: the user message that follows tells the game.</summary>
    private async Task LeaveChannelAsync()
    {
        _relayLog.Flush(ConnectionId, UserName, ChannelId);
        await _services.Channels.LeaveAsync(this, tellMember: false, _stop.Token);
        ChannelId = 0;
    }
}
