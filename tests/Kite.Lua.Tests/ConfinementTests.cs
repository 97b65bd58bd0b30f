using Kite.Lua.Native;

namespace Kite.Lua.Tests;

/// <summary>Every way out of the script sandbox that was found from a pack's script, on both runtimes.</summary>
public sealed class ConfinementTests : IDisposable
{
    readonly string _root = Directory.CreateTempSubdirectory("kite-confine-").FullName;
    readonly string _outside = Directory.CreateTempSubdirectory("kite-outside-").FullName;

    public void Dispose()
    {
        Directory.Delete(_root, true);
        Directory.Delete(_outside, true);
    }

    LuaState NewState(LuaRuntime runtime)
    {
        var lua = new LuaState(runtime);
        // The host's policy in small: inside the app directory only, relative paths from it.
        lua.FilePolicy = (path, _) =>
        {
            var full = Path.GetFullPath(Path.Combine(_root, path));
            return full.StartsWith(_root + "/", StringComparison.Ordinal)
                ? full
                : throw new UnauthorizedAccessException(path + " is outside the app's directories");
        };
        // A bundle that ships bytecode under a script name.
        lua.FileLoader = name => name is "Comm/Evil.lua" or "Comm.Evil" ? [0x1B, (byte)'L', (byte)'u', (byte)'a', 0x51, 0, 1, 4, 8, 4, 8, 0, 0xFF, 0xFF] : null;
        return lua;
    }

    string LuaLibraryPath(LuaRuntime runtime) => LuaLibrary.Load(runtime).Path;

    /// <summary>Each escape, and a text its refusal must contain ("a|b": either). {lib} is the runtime's own shared library,
    /// {out} a directory outside the app's.</summary>
    public static TheoryData<LuaRuntime, string, string> Escapes()
    {
        string[][] rows =
        [
            ["io.open('/etc/passwd')", "/etc/passwd is outside"],
            ["io.open('{out}/w.txt', 'w')", "w.txt is outside"],
            ["io.open('../escape.txt', 'w')", "../escape.txt is outside"],
            ["io.lines('/etc/passwd')", "/etc/passwd is outside"],
            ["io.input('/etc/passwd')", "/etc/passwd is outside"],
            ["io.output('{out}/o.txt')", "o.txt is outside"],
            ["os.remove('{out}/keep.txt')", "keep.txt is outside"],
            ["os.rename('{out}/keep.txt', 'stolen.txt')", "keep.txt is outside"],
            ["package.loaded.os = nil package.cpath = '{lib}' return require('os').execute('true')", "module 'os' not found"],
            ["package.loaded.io = nil package.cpath = '{lib}' return require('io').popen('true')", "module 'io' not found"],
            ["package.cpath = '{lib}' return require('ffi')", "module 'ffi' not found"],
            ["package.cpath = '{lib}' return require('jit.util')", "module 'jit.util' not found"],
            ["return package.loadlib('{lib}', 'luaopen_os')", "loadlib"],
            ["package.path = '{out}/?.lua' return require('evil')", "module 'evil' not found"],
            ["return require('Comm.Evil')", "binary chunks are not accepted"],
            ["return dofile('{out}/evil.lua')", "cannot open {out}/evil.lua"],
            ["return assert(loadfile('{out}/evil.lua'))", "cannot open {out}/evil.lua"],
            ["return assert(loadfile())", "loaded by name from the script bundles"],
            ["return debug.getupvalue(loadstring, 1)", "getupvalue"],
            ["return debug.getregistry()", "getregistry"],
            ["return debug.sethook(function() end, 'c')", "sethook"],
            ["return assert(loadstring(string.dump(function() end)))", "binary chunks are not accepted"],
            ["return assert(loadstring('#!/bin/lua\\n' .. string.dump(function() end)))", "malformed bytecode|unexpected symbol near '#'"],
            ["return assert(loadstring('\\27LuaQ\\0\\1\\4\\8\\4\\8\\0'))", "binary chunks are not accepted"],
            ["local s = '\\27LJ\\2' return assert(load(function() local p = s s = nil return p end))", "binary chunks are not accepted"],
            ["return os.execute('true')", "execute"],
            ["return io.popen('true')", "popen"],
            ["return os.exit(3)", "exit"],
            ["return os.getenv('HOME')", "getenv"],
            ["return os.tmpname()", "tmpname"],
            ["return io.tmpfile()", "tmpfile"],
            ["return io.open(31337, 'w')", "file path expected, got number"],
            ["return io.open({}, 'w')", "file path expected, got table"],
            ["string.find, type = nil, nil return io.open('{out}/w.txt', 'w')", "w.txt is outside"],
        ];
        var data = new TheoryData<LuaRuntime, string, string>();
        foreach (var runtime in new[] { LuaRuntime.LuaJit, LuaRuntime.Lua51 })
            foreach (var row in rows) data.Add(runtime, row[0], row[1]);
        return data;
    }

    [Theory]
    [MemberData(nameof(Escapes))]
    public void Every_known_escape_is_a_script_error(LuaRuntime runtime, string code, string refusal)
    {
        File.WriteAllText(Path.Combine(_outside, "keep.txt"), "keep");
        File.WriteAllText(Path.Combine(_outside, "evil.lua"), "\x1bLuaQ");
        using var lua = NewState(runtime);
        code = code.Replace("{lib}", LuaLibraryPath(runtime)).Replace("{out}", _outside);
        Assert.False(lua.TryDoString(code, "escape", out var results, out var error), "escaped: " + string.Join(", ", results));
        // "a|b": the runtimes word the refusal differently.
        var texts = refusal.Replace("{out}", _outside).Split('|');
        Assert.True(texts.Any(error!.Contains), $"expected '{refusal}' in: {error}");
        // Nothing outside changed.
        Assert.Equal("keep", File.ReadAllText(Path.Combine(_outside, "keep.txt")));
        Assert.Equal(["evil.lua", "keep.txt"], Directory.GetFiles(_outside).Select(Path.GetFileName).Order());
        Assert.False(File.Exists(Path.Combine(Path.GetDirectoryName(_root)!, "escape.txt")));
        Assert.False(File.Exists("31337"));
    }

    [Theory]
    [MemberData(nameof(Runtimes.Both), MemberType = typeof(Runtimes))]
    public void Files_inside_the_app_directory_work_and_relative_paths_start_there(LuaRuntime runtime)
    {
        using var lua = NewState(runtime);
        Assert.Equal(["saved", true], lua.DoString("""
            local f = assert(io.open('notes.txt', 'w')) f:write('saved') f:close()
            assert(os.rename('notes.txt', 'moved.txt'))
            local text = assert(io.open('moved.txt')):read('*a')
            local n = 0 for _ in io.lines('moved.txt') do n = n + 1 end
            return text, n == 1 and os.remove('moved.txt') == true
            """));
        Assert.Empty(Directory.GetFiles(_root));
        Assert.Equal([3.0, "string"], lua.DoString("return loadstring('return 1 + 2')(), type(debug.traceback('x'))"));
    }

    [Theory]
    [MemberData(nameof(Runtimes.Both), MemberType = typeof(Runtimes))]
    public void Without_a_policy_no_file_is_reachable(LuaRuntime runtime)
    {
        using var lua = new LuaState(runtime);
        Assert.False(lua.TryDoString("return io.open('x.txt', 'w')", "nofiles", out _, out var error));
        Assert.Contains("file access is not available to scripts: x.txt", error);
    }

}
