/*
 * Runs small Lua scripts whose HTTP calls go to a local HttpPeer, and checks both ends of the
 * exchange. Each test scripts the peer's answer, points HttpClient at the peer's root, packages a
 * Main.lua, starts the host and then steps it by hand until the expected lines are printed. The
 * script's view is then read from fx.Printed and the request as received from peer.Requests. The
 * domain has to be set before the start, because the scripts name no host of their own.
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
        // The answer reaches the script while the host is stepped. The 20-second limit turns a
        // lost answer into a failed assertion instead of a hang.
        while (fx.Printed.Length < 2 && clock.Elapsed < TimeSpan.FromSeconds(20))
        {
            Thread.Sleep(2);
            fx.Step();
        }

        // This line is printed after PostData yet comes first, so the callback must not run inside
        // the PostData call.
        Assert.Equal("domain true", fx.Printed[0]);
        // Only the start is compared, because the line ends with the text form of the headers
        // object.
        Assert.StartsWith("ok 200 {\"code\":0} true ", fx.Printed[1]);
        Assert.Equal(2, fx.Printed.Length);
        var sent = Assert.Single(peer.Requests);
        Assert.Equal("name=lua+user", sent.BodyText);
        Assert.Equal("abc", sent.Header("token"));
    }

    [Fact]
    public void A_script_posts_a_table_as_the_form_and_reads_writes_and_walks_the_response_headers()
    {
        using var peer = new HttpPeer();
        peer.Script("/form", HttpReply.Text("{}") with { Headers = new Dictionary<string, string> { ["X-Trace"] = "t-42" } });
        using var fx = new ScriptHost();
        HttpClient.SetHttpDomain(peer.Root);
        fx.Packaged("Main.lua", """
            function Main()
              Velmora.HttpClient.Instance:Post("/form", { name = "lua user", level = 3 }, function(res)
                local h = res.ResponseHeaders
                print("read", h["X-Trace"], h["x-trace"], h:ContainsKey("Content-Type"), h["Missing"], h.Count > 1)
                local walked, trace = 0, nil
                for name, value in pairs(h) do
                  walked = walked + 1
                  if name:lower() == "x-trace" then trace = value end
                end
                print("walked", walked == h.Count, trace)
                h["X-Trace"] = "changed"
                h.Added = "yes"
                print("written", h["x-trace"], h.Added, h:Remove("Added"), h:ContainsKey("Added"))
                h["X-Trace"] = nil
                print("removed", h["X-Trace"], pcall(function() h.Added = {} end))
              end, function(res)
                print("error " .. tostring(res.Error))
              end)
            end
            """);
        fx.Start();

        var clock = Stopwatch.StartNew();
        while (fx.Printed.Length < 4 && clock.Elapsed < TimeSpan.FromSeconds(20))
        {
            Thread.Sleep(2);
            fx.Step();
        }

        // Lua's print joins its arguments with tabs. Header lookup ignores case, a missing name
        // reads as nil, assigning nil removes the entry, and storing a table raises an error that
        // pcall turns into false plus the message.
        Assert.Equal(
        [
            "read\tt-42\tt-42\ttrue\tnil\ttrue",
            "walked\ttrue\tt-42",
            "written\tchanged\tyes\ttrue\tfalse",
            "removed\tnil\tfalse\tcannot store in Dictionary_string_string[\"Added\"]: string expected, got table",
        ], fx.Printed);
        // The body is parsed rather than compared as text, so field order does not matter. The
        // number 3 arrives as the text "3".
        var form = System.Web.HttpUtility.ParseQueryString(Assert.Single(peer.Requests).BodyText);
        Assert.Equal(("lua user", "3", 2), (form["name"], form["level"], form.Count));
    }
}
