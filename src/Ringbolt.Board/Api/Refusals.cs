using Microsoft.AspNetCore.Http.HttpResults;

namespace Ringbolt.Board.Api;

/// <summary>Every refusal is a problem document (RFC 7807): the title is the reason a player is shown, the
/// "reason" member a fixed code a program can test.</summary>
public static class Refusals
{
    public static IResult Problem(int status, string reason, string title, Guid? submission = null)
    {
        var ext = new Dictionary<string, object?> { ["reason"] = reason };
        if (submission is { } s) ext["submissionId"] = s;
        return TypedResults.Problem(title: title, statusCode: status, extensions: ext);
    }

    public static IResult NoToken() => Problem(401, "no-token", "sign-in needed: no player token");
    public static IResult WrongToken() => Problem(401, "wrong-token", "unknown player token");
    public static IResult Malformed(string what) => Problem(400, "malformed", what);
    public static IResult TooLarge(long limit) => Problem(413, "too-large", $"request larger than {limit} bytes");
    public static IResult AnotherBuild() => Problem(422, "another-build", "another build");
    public static IResult Busy() => Problem(503, "busy", "the server is busy: try again shortly");
}
