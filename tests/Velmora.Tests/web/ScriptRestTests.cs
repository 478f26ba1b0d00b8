/*
 * Runs a Lua script that posts a form through LuaHttpUtils to a loopback peer and prints what
 * comes back. The script's printed lines and the request recorded by the peer are the two things
 * compared, so both directions of the bridge are covered.
 */
using System.Diagnostics;
using Velmora.Peers;
using Velmora.Tests.Script;

namespace Velmora.Tests.Web;

public sealed class ScriptRestTests
{
    [Fact]
    public void A_script_posts_a_form_and_reads_the_answer()
    {
        using var peer = new HttpPeer();
        peer.Script("/login/unionLogin", HttpReply.Text("{\"code\":0}"));
        using var fx = new ScriptHost();
        // Set before the script starts, because Main posts at once and the request has to reach
        // the peer.
        HttpClient.SetHttpDomain(peer.Root);
        fx.Packaged("Main.lua", """
            function Main()
              LuaHttpUtils.SetPublicHeader("token", "abc")
              LuaHttpUtils.PreSend()
              LuaHttpUtils.AddData("name", "lua user")
              LuaHttpUtils.PostData(Velmora.HttpURL.GETUNIONLOGIN, function(res)
                print("ok " .. res.StatusCode .. " " .. res.Text .. " " .. tostring(res.IsSuccessful) .. " " .. tostring(res.ResponseHeaders))
              end, function(res)
                print("error " .. tostring(res.Error))
              end)
              print("domain " .. tostring(LuaHttpUtils.GetHttpDomain() ~= ""))
            end
            """);
        fx.Start();

        var clock = Stopwatch.StartNew();
        // The answer is delivered while the host is stepped, so sleeping alone would not finish
        // the test. After 20 seconds the loop gives up and the checks below fail.
        while (fx.Printed.Length < 2 && clock.Elapsed < TimeSpan.FromSeconds(20))
        {
            Thread.Sleep(2);
            fx.Step();
        }

        // Main prints this line after calling PostData, yet it comes first: the answer's callback
        // runs in a later step.
        Assert.Equal("domain true", fx.Printed[0]);
        Assert.StartsWith("ok 200 {\"code\":0} true ", fx.Printed[1]);
        Assert.Equal(2, fx.Printed.Length);
        var sent = Assert.Single(peer.Requests);
        // Form encoding turns the space in "lua user" into a plus sign.
        Assert.Equal("name=lua+user", sent.BodyText);
        Assert.Equal("abc", sent.Header("token"));
    }
}
