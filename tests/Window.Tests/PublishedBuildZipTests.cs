/*
 * Opens each published zip and checks its contents down to the bytes of the programs inside. The
 * theory takes one row for each system, checks names, run bits and texts, then hands the program
 * to WindowsProgram or the whole bundle to MacApp. WindowsProgram finds its data through
 * PeResources, while MacApp parses both Mach-O files with MachOFile and compares their signatures
 * with the bundle's seal. A second test holds the repository's README against the zips' names and
 * the Intel app's lowest macOS. All of it reads in memory; nothing is unzipped to disk or run.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Reflection.PortableExecutable;
using System.Security.Cryptography;
using System.Text;
using System.Xml.Linq;
using Xunit;

namespace Mirel.Window.Tests;

/// The zips a teacher downloads, read as they are: what each must hold and must not, the run
/// bits the unzipper restores, the Windows program's kind, icon and version details, the Mac
/// programs' architectures, lowest macOS and signatures, every hash of which is checked against
/// the files it covers.
[Collection(PublishedBuilds.Name)]
public sealed class PublishedBuildZipTests(PublishedBuild build)
{
    const string Game = "福音問答棋";
    static readonly string[] ForTheTeacher = ["讀我.txt", "README.txt", "LICENSE.txt", "THIRD-PARTY-NOTICES.txt"];
    static string RepoAssets => Path.Combine(PublishedBuild.RepoRoot(), "assets");

    /// The assets every build needs: the font with its licence, the window's icon, every sound.
    static IEnumerable<string> Assets => new[] { "fonts/NotoSansCJKtc-Regular.otf", "fonts/OFL.txt", "icon/mirel-256.png" }
        .Concat(Directory.GetFiles(Path.Combine(RepoAssets, "audio"), "*.ogg").Select(f => "audio/" + Path.GetFileName(f)));

    /// The licence files among the assets, each of which the notices must hold.
    static IEnumerable<string> AssetLicences => Directory.GetFiles(RepoAssets, "*", SearchOption.AllDirectories)
        .Where(f => Path.GetFileName(f).StartsWith("OFL", StringComparison.OrdinalIgnoreCase) || Path.GetFileName(f).Contains("LICENSE", StringComparison.OrdinalIgnoreCase));

    /// <summary>
    /// An empty last field means no Mac: it turns off the bundle's required files and MacApp, and
    /// makes the readme name the zip's folder and the program instead of Mirel.app.
    /// </summary>
    public static TheoryData<string, string, string, string, string> Systems => new()
    {
        // folder's last part, program, graphics library, assets folder, Mach-O architecture ("" not a Mac)
        { "Windows", "Mirel.exe", "raylib.dll", "assets", "" },
        { "Linux", "Mirel", "libraylib.so", "assets", "" },
        { "Mac-Apple晶片", "Mirel.app/Contents/MacOS/Mirel", "Mirel.app/Contents/MacOS/libraylib.dylib", "Mirel.app/Contents/Resources/assets", "arm64" },
        { "Mac-Intel", "Mirel.app/Contents/MacOS/Mirel", "Mirel.app/Contents/MacOS/libraylib.dylib", "Mirel.app/Contents/Resources/assets", "x86_64" },
    };

    /// <summary>
    /// Taken from the project file, so the expected zip names follow a version change. A project
    /// without a Version element fails here with an index error.
    /// </summary>
    string version => File.ReadAllText(Path.Combine(PublishedBuild.RepoRoot(), "src", "Mirel", "Mirel.csproj")).Split("<Version>")[1].Split("</Version>")[0];

    [Theory]
    [MemberData(nameof(Systems))]
    public void Each_zip_holds_what_a_teacher_needs_and_nothing_for_developers(string system, string program, string library, string assets, string arch)
    {
        string top = $"{Game}-{version}-{system}";
        var zipPath = Path.Combine(build.outDir, top + ".zip");
        // Opened as Latin-1: only names marked as UTF-8 in the zip come out as Chinese here, as
        // they must for Windows' own unzipper.
        using var zip = ZipFile.Open(zipPath, ZipArchiveMode.Read, Encoding.Latin1);
        // ToDictionary throws on a repeated name, so a zip that holds the same entry twice fails
        // too.
        var entries = zip.Entries.ToDictionary(e => e.FullName);
        Assert.All(entries.Keys, n => Assert.StartsWith(top + "/", n));

        var required = ForTheTeacher.Concat([program, library]).Concat(Assets.Select(a => assets + "/" + a));
        if (arch != "") required = required.Concat(["Mirel.app/Contents/Info.plist", "Mirel.app/Contents/Resources/Mirel.icns", "Mirel.app/Contents/_CodeSignature/CodeResources"]);
        foreach (var r in required) Assert.True(entries.ContainsKey(top + "/" + r), $"{top}.zip lacks {r}");
        // The icon sources are looked for by exact path or ending, because a Mac bundle rightly
        // holds Resources/Mirel.icns, which must not count as stray.
        var stray = entries.Keys.Where(n => n.EndsWith(".md", StringComparison.Ordinal) || n.EndsWith(".ico", StringComparison.Ordinal)
            || n.Contains("/assets/icon/mirel.icns", StringComparison.Ordinal) || n.EndsWith(".pdb", StringComparison.Ordinal) || n.EndsWith(".dbg", StringComparison.Ordinal)
            || n.EndsWith("/Mirel.dll", StringComparison.Ordinal) || n.Contains("/MacOS/assets/", StringComparison.Ordinal));
        Assert.Empty(stray);

        // The programs keep their run bits; nothing else needs them.
        if (system != "Windows")
            Assert.Equal(0b001_001_001, Mode(entries[top + "/" + program]) & 0b001_001_001);
        Assert.All(entries.Values.Where(e => e.Name.EndsWith(".txt", StringComparison.Ordinal) || e.Name.EndsWith(".ogg", StringComparison.Ordinal)), e => Assert.Equal(0, Mode(e) & 0b001_001_001));

        var readme = Text(entries[top + "/讀我.txt"]);
        if (arch == "") Assert.Contains(top, readme);
        Assert.Contains(arch != "" ? "Mirel.app" : Path.GetFileName(program), readme);
        Assert.Contains("MIT License", Text(entries[top + "/LICENSE.txt"]));
        var notices = Text(entries[top + "/THIRD-PARTY-NOTICES.txt"]);
        foreach (var part in new[] { "raylib", "Raylib-cs", "Jitter2", "ExcelDataReader", "StbImageSharp", "SIL OPEN FONT LICENSE", "The .NET runtime", ".NET Foundation" })
            Assert.Contains(part, notices);
        // The whole licence text, trimmed only at its ends, must appear in the notices; a
        // difference in line endings or wrapping inside it fails.
        foreach (var licence in AssetLicences)
            Assert.Contains(File.ReadAllText(licence).Trim(), notices);

        if (system == "Windows") WindowsProgram(Bytes(entries[top + "/" + program]));
        if (arch != "") MacApp(top + "/Mirel.app/Contents/", entries, arch);
    }

    [Fact]
    public void The_readme_names_the_zips_and_the_lowest_macos_that_the_apps_say()
    {
        var readme = File.ReadAllText(Path.Combine(PublishedBuild.RepoRoot(), "README.md"));
        // Cuts out the text between the install heading and the next second-level heading, so a
        // zip named elsewhere in the README does not count. Renaming that heading breaks the
        // split.
        var install = readme.Split("## Install (for players)")[1].Split("\n## ")[0];
        foreach (var zip in Directory.GetFiles(build.outDir, "*.zip"))
            Assert.Contains("`" + Path.GetFileName(zip) + "`", install);
        using var mac = ZipFile.OpenRead(Path.Combine(build.outDir, $"{Game}-{version}-Mac-Intel.zip"));
        var minimum = PlistString(Text(mac.GetEntry($"{Game}-{version}-Mac-Intel/Mirel.app/Contents/Info.plist")!), "LSMinimumSystemVersion");
        // The space after the number stops a longer one from matching: a minimum of 12.0 looks for
        // "macOS 12 ", which "macOS 12.3" does not satisfy.
        Assert.Contains("macOS " + minimum.Split('.')[0] + " ", install);
        Assert.Contains("xattr -dr com.apple.quarantine", install);
    }

    /// <summary>
    /// The upper 16 bits of the attributes hold the Unix mode. The mask drops the file type and the
    /// sign bits that the shift brings in: 0x81ED0000 gives 0x1ED, which is octal 755, and its run
    /// bits are 0b001_001_001.
    /// </summary>
    static int Mode(ZipArchiveEntry e) => (e.ExternalAttributes >> 16) & 0xfff;

    static byte[] Bytes(ZipArchiveEntry e)
    {
        using var s = e.Open();
        var m = new MemoryStream();
        s.CopyTo(m);
        return m.ToArray();
    }

    /// <summary>
    /// GetString keeps a leading byte order mark as a character, so it is trimmed before the text
    /// is searched or parsed.
    /// </summary>
    static string Text(ZipArchiveEntry e) => Encoding.UTF8.GetString(Bytes(e)).TrimStart('\uFEFF');

    /// <summary>
    /// A plist dictionary is a flat run of key and value elements, so the value is the element
    /// right after its key. Only the top dictionary is searched.
    /// </summary>
    static string PlistString(string plist, string key)
    {
        var dict = XDocument.Parse(plist).Root!.Element("dict")!.Elements().ToList();
        int i = dict.FindIndex(x => x.Name == "key" && x.Value == key);
        Assert.True(i >= 0, "Info.plist has no " + key);
        return dict[i + 1].Value;
    }

    /// A window program (no console beside it) with its icon, its version without a commit,
    /// details that name it, and a manifest that names the game.
    static void WindowsProgram(byte[] exe)
    {
        using var pe = new PEReader(new MemoryStream(exe));
        Assert.Equal(Subsystem.WindowsGui, pe.PEHeaders.PEHeader!.Subsystem);
        var resources = new PeResources(exe, pe.PEHeaders);
        Assert.NotNull(resources.First(14)); // the icon's group
        // The version resource is binary with UTF-16 strings ended by zeros. Splitting at the
        // zeros and dropping empty pieces removes the padding too, which leaves each key directly
        // before its value.
        var version = Encoding.Unicode.GetString(resources.First(16) ?? throw new Xunit.Sdk.XunitException("no version details"))
            .Split('\0', StringSplitOptions.RemoveEmptyEntries);
        // Each string's key follows its header's words, which run into it; its value follows it.
        string Value(string key)
        {
            int i = Array.FindIndex(version, t => t.EndsWith(key, StringComparison.Ordinal));
            Assert.True(i >= 0, "the version details hold no " + key);
            return version[i + 1];
        }
        Assert.Equal("Mirel.exe", Value("OriginalFilename"));
        Assert.Equal("Mirel.exe", Value("InternalName"));
        // This number is written out, not read from the project file as the zip names are, so a
        // new version must be entered here as well.
        Assert.Equal("1.0.0", Value("ProductVersion").Split('+')[0]);
        Assert.DoesNotContain("+", Value("ProductVersion"));
        Assert.Contains(Game, Value("ProductName"));
        var manifest = Encoding.UTF8.GetString(resources.First(24) ?? throw new Xunit.Sdk.XunitException("no manifest"));
        Assert.Contains(Game, manifest);
        Assert.DoesNotContain("MyApplication", manifest);
    }

    /// The app's programs for the right processor, its lowest macOS the highest that they are
    /// built for, and its signature: the main program's pages, Info.plist, the requirements and
    /// the seal of the resources, each resource by its hash and the nested library by its code
    /// hash, whose own pages are checked too.
    static void MacApp(string contents, Dictionary<string, ZipArchiveEntry> entries, string arch)
    {
        // Keys become paths inside Contents, such as "MacOS/Mirel", the same form in which the
        // seal names the nested library and the resources.
        var files = entries.Where(e => e.Key.StartsWith(contents, StringComparison.Ordinal) && !e.Key.EndsWith('/'))
            .ToDictionary(e => e.Key[contents.Length..], e => Bytes(e.Value));
        var info = files["Info.plist"];
        var seal = files["_CodeSignature/CodeResources"];
        var plist = Encoding.UTF8.GetString(info);
        Assert.Equal("Mirel", PlistString(plist, "CFBundleExecutable"));
        var identifier = PlistString(plist, "CFBundleIdentifier");

        var main = MachOFile.Read(files["MacOS/Mirel"], "Mirel");
        var library = MachOFile.Read(files["MacOS/libraylib.dylib"], "libraylib.dylib");
        Assert.Equal(arch, main.arch);
        Assert.Equal(arch, library.arch);
        var minimum = Version.Parse(PlistString(plist, "LSMinimumSystemVersion"));
        // The app can start only where both binaries can, so the higher minimum counts: 11.0 and
        // 12.0 give 12.0. Version treats 12.0 and 12.0.0 as different, so the plist must give
        // exactly two parts.
        Assert.Equal(new[] { main.minimumOs, library.minimumOs }.Max(), minimum);

        // Only the main program's signature binds Info.plist and the seal. The library is checked
        // by itself, and its code hash is what the seal must record below.
        main.CheckSignature(identifier, info, seal);
        var libraryHash = library.CheckSignature(null, null, null);

        // The seal lists every file of the bundle but the main program, Info.plist and itself.
        var sealDict = XDocument.Parse(Encoding.UTF8.GetString(seal)).Root!.Element("dict")!;
        var files2 = Dict(Dict(sealDict)["files2"]);
        var sealedNames = files.Keys.Where(n => n is not "MacOS/Mirel" and not "Info.plist" && !n.StartsWith("_CodeSignature/", StringComparison.Ordinal)).Order(StringComparer.Ordinal);
        // Comparing both sorted lists catches a file that was added without being sealed as well
        // as a sealed file that is gone.
        Assert.Equal(sealedNames, files2.Keys.Order(StringComparer.Ordinal));
        foreach (var (name, value) in files2)
        {
            var entry = Dict(value);
            // Nested code is sealed by its code hash, other files by the SHA-256 of their bytes.
            // Every name under MacOS/ is compared with the library's hash, so a second library
            // there would need its own MachOFile check.
            if (name.StartsWith("MacOS/", StringComparison.Ordinal))
            {
                Assert.Equal(Convert.ToHexStringLower(libraryHash), Convert.ToHexStringLower(Convert.FromBase64String(entry["cdhash"].Value)));
                Assert.Equal($"cdhash H\"{Convert.ToHexStringLower(libraryHash)}\"", entry["requirement"].Value);
            }
            else Assert.True(SHA256.HashData(files[name]).SequenceEqual(Convert.FromBase64String(entry["hash2"].Value)), "the seal's hash of " + name + " is not the file's");
        }
        // This list is checked only for the names it holds; completeness is tested on files2
        // above.
        foreach (var (name, value) in Dict(Dict(sealDict)["files"]))
            Assert.True(SHA1.HashData(files[name]).SequenceEqual(Convert.FromBase64String(value.Value)), "the seal's SHA-1 of " + name + " is not the file's");
        Assert.Contains(files.Keys, n => n.StartsWith("Resources/assets/", StringComparison.Ordinal) && files2.ContainsKey(n));
    }

    /// <summary>
    /// Pairs the children two by two: items 0 and 1, then 2 and 3. A key without a value at the end
    /// is left out, and a repeated key keeps its last value.
    /// </summary>
    static Dictionary<string, XElement> Dict(XElement dict)
    {
        var items = dict.Elements().ToList();
        var d = new Dictionary<string, XElement>();
        for (int i = 0; i + 1 < items.Count; i += 2) d[items[i].Value] = items[i + 1];
        return d;
    }
}

/// A thin 64-bit Mach-O program or library as far as these checks read it.
sealed class MachOFile
{
    public required string arch;
    public required Version minimumOs;
    readonly byte[] file;
    readonly string name;
    /// <summary>
    /// Both are in bytes, the offset counted from the start of the file. Read fills them in, and
    /// CheckSignature depends on them.
    /// </summary>
    int signatureOffset, signatureSize;
    ulong linkeditEnd;

    MachOFile(byte[] file, string name) { this.file = file; this.name = name; }

    /// <summary>
    /// Walks the load commands once and keeps what the later checks need. Problems surface as
    /// failed assertions, so a returned object has a minimum version and a signature offset.
    /// </summary>
    public static MachOFile Read(byte[] f, string name)
    {
        // This is the magic number of a thin 64-bit little-endian file; a universal binary starts
        // differently and is refused.
        Assert.Equal(0xfeedfacfu, BinaryPrimitives.ReadUInt32LittleEndian(f));
        uint cpu = BinaryPrimitives.ReadUInt32LittleEndian(f.AsSpan(4));
        uint count = BinaryPrimitives.ReadUInt32LittleEndian(f.AsSpan(16));
        Version? minos = null;
        int sigOffset = -1, sigSize = 0;
        ulong linkeditEnd = 0;
        // The 64-bit header is 32 bytes long, so the first command starts there. Each command
        // begins with its type and its own size, and that size leads to the next one.
        for (int i = 0, at = 32; i < count; i++)
        {
            uint cmd = BinaryPrimitives.ReadUInt32LittleEndian(f.AsSpan(at));
            if (cmd == 0x32)
            {
                // The version is packed as major in the upper 16 bits, then minor and patch in a
                // byte each: 0x000B0300 reads as 11.3. The patch is dropped.
                uint v = BinaryPrimitives.ReadUInt32LittleEndian(f.AsSpan(at + 12));
                minos = new Version((int)(v >> 16), (int)((v >> 8) & 0xff));
            }
            else if (cmd == 0x1d)
            {
                sigOffset = (int)BinaryPrimitives.ReadUInt32LittleEndian(f.AsSpan(at + 8));
                sigSize = (int)BinaryPrimitives.ReadUInt32LittleEndian(f.AsSpan(at + 12));
            }
            else if (cmd == 0x19 && Encoding.ASCII.GetString(f, at + 8, 16).TrimEnd('\0') == "__LINKEDIT")
                linkeditEnd = BinaryPrimitives.ReadUInt64LittleEndian(f.AsSpan(at + 40)) + BinaryPrimitives.ReadUInt64LittleEndian(f.AsSpan(at + 48));
            at += (int)BinaryPrimitives.ReadUInt32LittleEndian(f.AsSpan(at + 4));
        }
        Assert.True(minos != null, name + " says no lowest macOS (LC_BUILD_VERSION)");
        Assert.True(sigOffset > 0, name + " has no code signature");
        // An unknown processor does not fail here but becomes "cpu" and its number, which the
        // caller's comparison then shows in its message.
        return new MachOFile(f, name)
        {
            arch = cpu switch { 0x0100000c => "arm64", 0x01000007 => "x86_64", _ => "cpu " + cpu },
            minimumOs = minos,
            signatureOffset = sigOffset,
            signatureSize = sigSize,
            linkeditEnd = linkeditEnd,
        };
    }

    /// <summary>
    /// Signature data is big-endian even in these little-endian files, so it needs this reader and
    /// not the one used for the load commands.
    /// </summary>
    uint U32(int at) => BinaryPrimitives.ReadUInt32BigEndian(file.AsSpan(at));

    /// Checks every hash of the ad-hoc signature (identifier null: any); returns the code hash.
    public byte[] CheckSignature(string? identifier, byte[]? infoPlist, byte[]? seal)
    {
        // The page hashes cover only what lies before the signature, so bytes after it would be
        // covered by no hash.
        Assert.True(signatureOffset + signatureSize == file.Length && linkeditEnd == (ulong)file.Length, name + ": the signature and __LINKEDIT do not end the file");
        int sb = signatureOffset;
        Assert.Equal(0xfade0cc0u, U32(sb));
        int blobs = (int)U32(sb + 8);
        int cd = -1, requirements = -1;
        // The index starts 12 bytes in, with 8 bytes for each blob: its type, then its offset from
        // the start of the signature. For i = 1 these are at sb + 20 and sb + 24.
        for (int i = 0; i < blobs; i++)
        {
            uint type = U32(sb + 12 + i * 8);
            int at = sb + (int)U32(sb + 16 + i * 8);
            if (type == 0) cd = at;
            else if (type == 2) requirements = at;
        }
        Assert.True(cd > 0 && requirements > 0, name + ": no code directory or requirements in the signature");
        Assert.Equal(0xfade0c02u, U32(cd));
        int cdLength = (int)U32(cd + 4);
        uint flags = U32(cd + 12);
        int hashOffset = (int)U32(cd + 16), identOffset = (int)U32(cd + 20), special = (int)U32(cd + 24), slots = (int)U32(cd + 28);
        int codeLimit = (int)U32(cd + 32);
        Assert.True(U32(cd + 8) >= 0x20400, name + ": code directory older than 0x20400");
        Assert.True((flags & 0x2) != 0, name + " is not signed ad hoc");
        Assert.True((flags & 0x20000) == 0, name + " carries only the linker's signature");
        // These bytes are the hash size, the hash type (2 is SHA-256) and the page size as a power
        // of two: 2 to the 12th is 4096. The loops below rely on 32-byte hashes and 4096-byte
        // pages.
        Assert.Equal((32, 2, 12), (file[cd + 36], file[cd + 37], file[cd + 39]));
        Assert.Equal(signatureOffset, codeLimit);
        // Rounds up to whole pages: a limit of 10000 gives 14095 / 4096, so 3 slots.
        Assert.Equal((codeLimit + 4095) / 4096, slots);
        if (identifier != null)
        {
            var ident = Encoding.UTF8.GetString(file, cd + identOffset, Array.IndexOf(file, (byte)0, cd + identOffset) - cd - identOffset);
            Assert.Equal(identifier, ident);
        }
        for (int i = 0; i < slots; i++)
        {
            // The last page may be short: with a limit of 10000, page 2 covers only 10000 - 8192 =
            // 1808 bytes and is hashed without padding.
            var page = file.AsSpan(i * 4096, Math.Min(4096, codeLimit - i * 4096));
            Assert.True(SHA256.HashData(page).AsSpan().SequenceEqual(file.AsSpan(cd + hashOffset + i * 32, 32)), $"{name}: the hash of page {i} is not the page's");
        }
        // Special slots lie before the page hashes and count backwards: slot 1 is 32 bytes before
        // hashOffset, slot 3 is 96 bytes before it.
        byte[] Special(int slot) => file.AsSpan(cd + hashOffset - slot * 32, 32).ToArray();
        Assert.True(special >= 2, name + ": the requirements are not bound");
        // The length stored in the blob includes its own 8-byte header, so the hash is taken from
        // the blob's first byte.
        Assert.Equal(SHA256.HashData(file.AsSpan(requirements, (int)U32(requirements + 4))), Special(2));
        // A caller that passes Info.plist must pass the seal too, as both are hashed here.
        if (infoPlist != null)
        {
            Assert.True(special >= 3, name + ": Info.plist and the seal are not bound");
            Assert.Equal(SHA256.HashData(infoPlist), Special(1));
            Assert.Equal(SHA256.HashData(seal!), Special(3));
        }
        // The code hash is the SHA-256 of the code directory cut to 20 bytes. As the directory
        // holds the page and special hashes, a change in any of them changes it.
        return SHA256.HashData(file.AsSpan(cd, cdLength))[..20];
    }
}

/// The resources of a Windows program: the first item of a type, by the type's number.
sealed class PeResources(byte[] exe, PEHeaders headers)
{
    readonly int root = Offset(headers, headers.PEHeader!.ResourceTableDirectory.RelativeVirtualAddress);

    /// <summary>
    /// Turns an address in the loaded image into a place in the file. With a section at 0x2000
    /// whose data starts at 0x600, address 0x2010 becomes 0x610.
    /// </summary>
    static int Offset(PEHeaders h, int rva)
    {
        foreach (var s in h.SectionHeaders)
            if (rva >= s.VirtualAddress && rva < s.VirtualAddress + Math.Max(s.VirtualSize, s.SizeOfRawData)) return rva - s.VirtualAddress + s.PointerToRawData;
        throw new Xunit.Sdk.XunitException("no section holds " + rva);
    }

    /// <summary>
    /// Goes down the three levels of the resource tree: type, name, language. Returns null when a
    /// level has no matching entry.
    /// </summary>
    public byte[]? First(int type)
    {
        int dir = root;
        for (int level = 0; level < 3; level++)
        {
            // The two counts are added because named entries come first and numbered ones follow
            // in the same table, after a 16-byte header.
            int named = BinaryPrimitives.ReadUInt16LittleEndian(exe.AsSpan(dir + 12)), ids = BinaryPrimitives.ReadUInt16LittleEndian(exe.AsSpan(dir + 14));
            int next = -1;
            for (int i = 0; i < named + ids && next < 0; i++)
            {
                int e = dir + 16 + i * 8;
                uint id = BinaryPrimitives.ReadUInt32LittleEndian(exe.AsSpan(e)), to = BinaryPrimitives.ReadUInt32LittleEndian(exe.AsSpan(e + 4));
                // Only the top level is matched by number; below it the first entry is taken,
                // whatever its name or language.
                if (level == 0 && id != type) continue;
                // The top bit only marks a subfolder. The rest is an offset from the root of the
                // resources, not from the current folder.
                next = (int)(to & 0x7fffffff);
            }
            if (next < 0) return null;
            dir = root + next;
        }
        // The leaf gives an image address, unlike the offsets above, so it has to go through
        // Offset before the bytes can be cut out.
        int rva = BinaryPrimitives.ReadInt32LittleEndian(exe.AsSpan(dir)), size = BinaryPrimitives.ReadInt32LittleEndian(exe.AsSpan(dir + 4));
        return exe.AsSpan(Offset(headers, rva), size).ToArray();
    }
}
