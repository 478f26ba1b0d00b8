/*
 * Runs the bundled native modules inside one VM to show that they load and work side by side. Each
 * test gets a new VM with the modules opened and a compiled schema in the global "schema"; the
 * schema fixture is shared by the class.
 */
namespace Velmora.Lua.Tests;

public class ModuleTests : IClassFixture<PbSchemas>, IDisposable
{
    private readonly LuaVM _vm = new();

    public ModuleTests(PbSchemas schemas)
    {
        _vm.OpenModules();
        _vm.SetGlobal("schema", schemas.Protoc.DescriptorSet);
    }

    public void Dispose() => _vm.Dispose();

    [Fact]
    public void Native_modules_work_together_in_one_script()
    {
        // Port 0 lets the system pick a free port, which getsockname reports. One thread can
        // connect before accepting because the listening socket queues the connection. The line
        // received over the socket then becomes the protobuf item's name. The '>I2' header takes
        // two bytes, so the message starts at position 3.
        object?[] results = _vm.DoString("""
            local lpeg = require 'lpeg'
            local re = require 're'
            local cjson = require 'cjson'
            local safe = require 'cjson.safe'
            local socket = require 'socket'

            local digits = lpeg.C(lpeg.R('09') ^ 1)
            local number = lpeg.match(digits, '123abc')
            local words = re.match('hello world', "{%a+} ' ' {%a+}")

            local encoded = cjson.encode({ list = { 1, 2, 3 } })
            local decoded = cjson.decode(encoded)
            local bad, message = safe.decode('{ not json')

            local server = assert(socket.bind('127.0.0.1', 0))
            local _, port = server:getsockname()
            local client = assert(socket.connect('127.0.0.1', port))
            local peer = assert(server:accept())
            client:send('ping\n')
            local line = peer:receive('*l')
            peer:send('pong\n')
            local reply = client:receive('*l')
            client:close() peer:close() server:close()

            local pb = require 'pb'
            assert(pb.load(schema))
            local header = struct.pack('>I2', 7) .. pb.encode('demo.Item', { id = 150, name = line })
            local size = struct.unpack('>I2', header)
            local item = pb.decode('demo.Item', header:sub(3))

            return number, words, decoded.list[3], bad == nil and type(message) == 'string', line, reply,
              package.loaded['cjson.safe'] == safe, package.loaded.cjson ~= safe, size, item.id, item.name
            """);
        Assert.Equal(new object?[] { "123", "hello", 3.0, true, "ping", "pong", true, true, 7.0, 150.0, "ping" }, results);
    }

    [Fact]
    public void Socket_is_only_preloaded_until_required()
    {
        // Opening the modules registers loaders in package.preload; a module enters package.loaded
        // when a script requires it.
        Assert.Equal(true, _vm.DoString("return package.loaded['socket.core'] == nil and package.preload['socket.core'] ~= nil and package.preload['mime.core'] ~= nil")[0]);
    }
}
