namespace Quirk.Game.Net;

/// <summary>
/// A game server's answer as the request's thread prepares it for the main thread: the envelope
/// already read and the text already cut down for the log, so the main thread never parses or
/// copies a large answer.
/// </summary>
internal sealed record ServerReply(string Text, ServerAnswer? Answer, string Logged)
{
    public static ServerReply Of(string text) => new(text, ServerAnswer.Read(text), IdMask.ForLog(text));
}
