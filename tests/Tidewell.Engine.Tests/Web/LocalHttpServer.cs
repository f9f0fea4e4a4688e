namespace Tidewell.Engine.Tests.Web;

/// <summary>
/// The route server with fixed routes: /ok → 200 "hello 世界", /empty → 200 with no body, anything else → 404
/// "no such page".
/// </summary>
public sealed class LocalHttpServer : RouteServer
{
    public const string OkBody = "hello 世界";
    public const string NotFoundBody = "no such page";

    public LocalHttpServer() : base(NotFoundBody, "text/plain; charset=utf-8")
    {
        Set("/ok", 200, OkBody);
        Set("/empty", 200, "");
    }
}
