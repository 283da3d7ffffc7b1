/*
 * Signs a macOS app bundle in place, using only .NET's own hashing and file access. SignApp drives
 * the work: Sign rewrites each nested library and returns its code hash, CodeResources turns those
 * hashes and the other files into the seal's text, and a last call of Sign ties the main program
 * to the seal. Sign gets its offsets from MachO.Read, patches a copy of the load commands and only
 * then hashes the pages. Nothing is kept between calls but the files on disk, so a bundle file
 * changed after SignApp no longer matches its seal.
 */
using System.Buffers.Binary;
using System.Security.Cryptography;
using System.Text;

namespace Mirel.Release;

/// An ad-hoc code signature for a macOS app, made on any system, in Apple's published format:
/// the nested libraries in Contents/MacOS are signed first, then every other file of the bundle
/// is sealed in Contents/_CodeSignature/CodeResources (SHA-1 and SHA-256 of each resource, the
/// code hash of each nested library), and last the main program gets a signature whose code
/// directory holds the SHA-256 of each 4 KB page and binds Info.plist, the (empty) requirements
/// and CodeResources. A downloaded app whose signature does not cover its bundle is called
/// damaged on Apple silicon; an ad-hoc one that does opens after the usual first-time question.
public static class AppSigner
{
    /// <summary>
    /// These tags open the blobs of the signature, and like all numbers in those blobs they are
    /// written big-endian, while the Mach-O header and load commands round them are little-endian.
    /// </summary>
    public const uint SuperBlobMagic = 0xfade0cc0, CodeDirectoryMagic = 0xfade0c02, RequirementsMagic = 0xfade0c01, WrapperMagic = 0xfade0b01;
    /// <summary>
    /// AdHoc goes into the code directory's general flags at byte 12, MainBinary into its separate
    /// flags for the executable segment at byte 80; the two are not to be combined.
    /// </summary>
    const uint AdHoc = 0x2, MainBinary = 0x1;
    /// <summary>
    /// The directory stores the page size as its power of two, so PageShift itself is written at
    /// byte 39 and PageSize (1 &lt;&lt; 12 = 4096) only cuts the pages; both must change together.
    /// </summary>
    const int PageShift = 12, PageSize = 1 << PageShift, HashSize = 32;

    /// <summary>
    /// The program's name is taken from the folder's: Mirel.app must hold Contents/MacOS/Mirel. A
    /// path that ends in a separator has an empty name and ends in the exception below.
    /// </summary>
    public static void SignApp(string app, string identifier)
    {
        var contents = Path.Combine(app, "Contents");
        var main = Path.Combine(contents, "MacOS", Path.GetFileNameWithoutExtension(app));
        if (!File.Exists(main)) throw new FileNotFoundException("no program " + main, main);
        var nested = new Dictionary<string, byte[]>(StringComparer.Ordinal);
        // The ordinal order makes the signing order the same whatever order the file system lists
        // the files in.
        foreach (var file in Directory.GetFiles(Path.Combine(contents, "MacOS")).Order(StringComparer.Ordinal))
        {
            if (file == main) continue;
            // The seal's second rule set counts everything under MacOS/ as nested code, which is
            // named by a code hash, and a data file has none to give.
            if (!IsMachO(file)) throw new InvalidDataException(file + ": only programs and libraries belong in Contents/MacOS");
            // A library has no Info.plist or seal of its own to bind, hence the two nulls; its
            // identifier is its file name without the extension.
            nested[Path.GetRelativePath(contents, file)] = Sign(file, Path.GetFileNameWithoutExtension(file), null, null, mainBinary: false);
        }
        var sealDir = Path.Combine(contents, "_CodeSignature");
        Directory.CreateDirectory(sealDir);
        var codeResources = Path.Combine(sealDir, "CodeResources");
        // Written without a byte order mark. The hash below is taken from the file read back, so
        // it covers exactly the bytes on disk.
        File.WriteAllText(codeResources, CodeResources(contents, main, nested), new UTF8Encoding(false));
        var infoPlist = Path.Combine(contents, "Info.plist");
        // This has to come last: the signature holds the hashes of Info.plist and the finished
        // seal, and writing either of them afterwards would break the match.
        Sign(main, identifier, SHA256.HashData(File.ReadAllBytes(infoPlist)), SHA256.HashData(File.ReadAllBytes(codeResources)), mainBinary: true);
        Console.WriteLine($"   {Path.GetFileName(app)}: signed ad hoc as {identifier}, {nested.Count} nested, {CountResources(contents)} resources sealed");
    }

    /// <summary>
    /// Serves the closing message alone. Contents/Resources must exist, for GetFiles throws on a
    /// missing folder.
    /// </summary>
    static int CountResources(string contents) => Directory.GetFiles(Path.Combine(contents, "Resources"), "*", SearchOption.AllDirectories).Length;

    /// <summary>
    /// Looks for the little-endian magic of a thin 64-bit file. A file shorter than four bytes
    /// gives false, and so does a universal binary, which starts with another magic.
    /// </summary>
    static bool IsMachO(string file)
    {
        Span<byte> magic = stackalloc byte[4];
        using var f = File.OpenRead(file);
        return f.Read(magic) == 4 && BinaryPrimitives.ReadUInt32LittleEndian(magic) == 0xfeedfacf;
    }

    /// Replaces the signature of a 64-bit Mach-O file (one that has room for one, as the linker
    /// and the SDK leave it) with an ad-hoc one; returns its code hash (the first 20 bytes of the
    /// SHA-256 of the code directory), by which the app's seal names nested code.
    public static byte[] Sign(string path, string identifier, byte[]? infoPlistHash, byte[]? resourcesHash, bool mainBinary)
    {
        // The whole file is worked on in memory and written only at the end, so an exception from
        // one of the checks leaves it as it was.
        var file = File.ReadAllBytes(path);
        var m = MachO.Read(file, path);
        if (m.signatureCommand < 0)
        {
            // Never signed (the Intel library): a signature command goes after the others, where
            // the linker leaves room before the first section, and its data at the file's end.
            if (m.commandsEnd + 16 > m.firstSectionOffset) throw new InvalidDataException(path + " has no room for a code signature command");
            int end = (int)(m.linkeditFileOffset + m.linkeditFileSize);
            // __LINKEDIT is later stretched from its start to the end of the file, signature
            // included, so bytes lying after the segment would be drawn into it.
            if (end != file.Length) throw new InvalidDataException(path + ": __LINKEDIT does not end the file");
            // Rounds up to the next multiple of 16: an end of 1001 gives 1008, and 1008 stays
            // 1008.
            int dataOffset = (end + 15) & ~15;
            // Resize puts a new, zero-padded array in file, so the span over the commands must be
            // taken after it; an earlier one would write into the old array.
            Array.Resize(ref file, dataOffset);
            var cmd = file.AsSpan(m.commandsEnd);
            BinaryPrimitives.WriteUInt32LittleEndian(cmd, 0x1d);
            BinaryPrimitives.WriteUInt32LittleEndian(cmd[4..], 16);
            BinaryPrimitives.WriteUInt32LittleEndian(cmd[8..], (uint)dataOffset);
            // The size of the signature is not known yet; it is filled in below, before the pages
            // are hashed.
            BinaryPrimitives.WriteUInt32LittleEndian(cmd[12..], 0);
            // The header counts its commands at byte 16 and their total bytes at byte 20; both
            // must take in the new 16-byte command, or a reader would stop before it.
            BinaryPrimitives.WriteUInt32LittleEndian(file.AsSpan(16), BinaryPrimitives.ReadUInt32LittleEndian(file.AsSpan(16)) + 1);
            BinaryPrimitives.WriteUInt32LittleEndian(file.AsSpan(20), BinaryPrimitives.ReadUInt32LittleEndian(file.AsSpan(20)) + 16);
            // Read again so that the signature's command and offset are set, and both kinds of
            // file go on alike from here.
            m = MachO.Read(file, path);
        }
        // Everything before the signature is hashed. In a file signed before, whatever lies from
        // the old signature on is dropped here and replaced.
        int codeLimit = m.signatureOffset;
        // The directory records where the identifier starts but not its length, so the closing
        // zero byte is what ends it.
        var ident = Encoding.UTF8.GetBytes(identifier + "\0");
        // Slots are found by their distance from the page hashes, so the requirements in slot 2
        // need slot 1 to exist even without an Info.plist hash; it then stays zero. The third is
        // there only for a seal.
        int specialSlots = resourcesHash != null ? 3 : 2;
        // Rounds up, so a partly filled last page has its slot: 10000 bytes give (10000 + 4095) /
        // 4096 = 3.
        int codeSlots = (codeLimit + PageSize - 1) / PageSize;
        const int headerSize = 88;
        // Points at the first page hash, past the special slots. With the identifier "abc" (4
        // bytes with its zero) and three special slots it is 88 + 4 + 96 = 188.
        int hashOffset = headerSize + ident.Length + specialSlots * HashSize;
        int cdLength = hashOffset + codeSlots * HashSize;
        // An empty set: magic, length 12 and a count left at zero. The same bytes are hashed into
        // slot 2 and stored as a blob, so the two agree.
        var requirements = new byte[12];
        BinaryPrimitives.WriteUInt32BigEndian(requirements, RequirementsMagic);
        BinaryPrimitives.WriteUInt32BigEndian(requirements.AsSpan(4), 12);
        // Only a magic and its own length, with nothing inside, as an ad-hoc signature has no
        // certificate to carry.
        var wrapper = new byte[8];
        BinaryPrimitives.WriteUInt32BigEndian(wrapper, WrapperMagic);
        BinaryPrimitives.WriteUInt32BigEndian(wrapper.AsSpan(4), 8);
        // Magic, length and count take 12 bytes and each index entry 8, so the first blob starts
        // at 36.
        const int blobs = 3, superHeader = 12 + blobs * 8;
        int superLength = superHeader + cdLength + requirements.Length + wrapper.Length;
        // The padded size goes into the load command and the file, the unpadded superLength into
        // the blob's own header; the zeros between them belong to no blob.
        int dataSize = (superLength + 15) & ~15;

        // The load commands first: the page hashes cover them.
        var code = file.AsSpan(0, codeLimit).ToArray();
        BinaryPrimitives.WriteUInt32LittleEndian(code.AsSpan(m.signatureCommand + 12), (uint)dataSize);
        // The segment must reach the new end of the file, or the signature would lie outside it.
        ulong linkeditSize = (ulong)(codeLimit + dataSize) - m.linkeditFileOffset;
        ulong vmPage = m.arm64 ? 0x4000UL : 0x1000UL;
        // Memory is mapped in whole pages, 16 KB on arm64 and 4 KB otherwise: on arm64 0x4100
        // bytes need 0x8000. The old size is kept if larger, so the segment never shrinks in
        // memory.
        ulong vmSize = Math.Max(m.linkeditVmSize, (linkeditSize + vmPage - 1) / vmPage * vmPage);
        BinaryPrimitives.WriteUInt64LittleEndian(code.AsSpan(m.linkeditCommand + 32), vmSize);
        BinaryPrimitives.WriteUInt64LittleEndian(code.AsSpan(m.linkeditCommand + 48), linkeditSize);

        var cd = new byte[cdLength];
        var c = cd.AsSpan();
        BinaryPrimitives.WriteUInt32BigEndian(c, CodeDirectoryMagic);
        BinaryPrimitives.WriteUInt32BigEndian(c[4..], (uint)cdLength);
        // The version has to fit the header's length: this one runs through the executable
        // segment's fields at bytes 64 to 87, which makes the 88 of headerSize.
        BinaryPrimitives.WriteUInt32BigEndian(c[8..], 0x20400);
        BinaryPrimitives.WriteUInt32BigEndian(c[12..], AdHoc);
        BinaryPrimitives.WriteUInt32BigEndian(c[16..], (uint)hashOffset);
        BinaryPrimitives.WriteUInt32BigEndian(c[20..], headerSize);
        BinaryPrimitives.WriteUInt32BigEndian(c[24..], (uint)specialSlots);
        BinaryPrimitives.WriteUInt32BigEndian(c[28..], (uint)codeSlots);
        BinaryPrimitives.WriteUInt32BigEndian(c[32..], (uint)codeLimit);
        c[36] = HashSize;
        c[37] = 2; // SHA-256
        c[38] = 0; // platform
        c[39] = PageShift;
        // spare2, scatterOffset, teamOffset, spare3, codeLimit64: zero
        BinaryPrimitives.WriteUInt64BigEndian(c[64..], m.textFileOffset);
        BinaryPrimitives.WriteUInt64BigEndian(c[72..], m.textFileSize);
        BinaryPrimitives.WriteUInt64BigEndian(c[80..], mainBinary ? MainBinary : 0);
        ident.CopyTo(c[headerSize..]);
        // Special slots go backwards from the code slots: -1 Info.plist, -2 requirements, -3 the seal.
        infoPlistHash?.CopyTo(c[(hashOffset - 1 * HashSize)..]);
        SHA256.HashData(requirements).CopyTo(c[(hashOffset - 2 * HashSize)..]);
        // Without a seal there are only two special slots and this place would lie inside the
        // header or identifier, so the null must skip the copy.
        resourcesHash?.CopyTo(c[(hashOffset - 3 * HashSize)..]);
        for (int i = 0; i < codeSlots; i++)
        {
            int from = i * PageSize;
            // Hashes the patched copy, not the bytes first read. The last page is hashed at its
            // real length, without padding: of 10000 bytes the third page has 10000 - 8192 = 1808.
            SHA256.HashData(code.AsSpan(from, Math.Min(PageSize, codeLimit - from))).CopyTo(c[(hashOffset + i * HashSize)..]);
        }

        var blob = new byte[dataSize];
        var b = blob.AsSpan();
        BinaryPrimitives.WriteUInt32BigEndian(b, SuperBlobMagic);
        BinaryPrimitives.WriteUInt32BigEndian(b[4..], (uint)superLength);
        BinaryPrimitives.WriteUInt32BigEndian(b[8..], blobs);
        int at = superHeader;
        foreach (var (type, part) in new[] { (0u, cd), (2u, requirements), (0x10000u, wrapper) })
        {
            // The index entries are at bytes 12, 20 and 28, in rising order of type, and each
            // gives the offset of its blob from the start of the whole signature.
            int index = 12 + (type == 0 ? 0 : type == 2 ? 1 : 2) * 8;
            BinaryPrimitives.WriteUInt32BigEndian(b[index..], type);
            BinaryPrimitives.WriteUInt32BigEndian(b[(index + 4)..], (uint)at);
            part.CopyTo(b[at..]);
            at += part.Length;
        }

        // Create empties the file first, so nothing of a longer old signature is left behind the
        // new one.
        using (var f = new FileStream(path, FileMode.Create, FileAccess.Write))
        {
            f.Write(code);
            f.Write(blob);
        }
        // The hash covers the code directory alone, without the blobs round it; through the page
        // and special slots it still depends on all they hash.
        return SHA256.HashData(cd)[..20];
    }

    /// The seal of the bundle's files, relative to Contents: every file but the main program,
    /// Info.plist (bound by the signature itself) and the seal; resources by hash, nested code by
    /// its code hash. The rules are the ones Apple's tools write for an app.
    static string CodeResources(string contents, string main, IReadOnlyDictionary<string, byte[]> nested)
    {
        var files = new List<string>();
        foreach (var file in Directory.GetFiles(contents, "*", SearchOption.AllDirectories))
        {
            // Keys in the seal are written with forward slashes on every system.
            var rel = Path.GetRelativePath(contents, file).Replace('\\', '/');
            // The main program and the seal cannot be listed, as each would then have to hold a
            // hash that depends on itself.
            if (file == main || rel == "Info.plist" || rel.StartsWith("_CodeSignature/", StringComparison.Ordinal)) continue;
            files.Add(rel);
        }
        // Sorted so that the same files give the same seal, byte for byte, whatever order the
        // folder is listed in.
        files.Sort(StringComparer.Ordinal);
        var x = new StringBuilder();
        x.Append("""
            <?xml version="1.0" encoding="UTF-8"?>
            <!DOCTYPE plist PUBLIC "-//Apple//DTD PLIST 1.0//EN" "http://www.apple.com/DTDs/PropertyList-1.0.dtd">
            <plist version="1.0">
            <dict>
            	<key>files</key>
            	<dict>

            """);
        // The older list: resources only, by SHA-1. The libraries and other files appear only in
        // files2 below.
        foreach (var rel in files.Where(f => f.StartsWith("Resources/", StringComparison.Ordinal)))
            x.Append($"\t\t<key>{Escape(rel)}</key>\n\t\t<data>{Convert.ToBase64String(SHA1.HashData(File.ReadAllBytes(Path.Combine(contents, rel))))}</data>\n");
        x.Append("\t</dict>\n\t<key>files2</key>\n\t<dict>\n");
        foreach (var rel in files)
        {
            x.Append($"\t\t<key>{Escape(rel)}</key>\n\t\t<dict>\n");
            // A nested library's code hash is written twice, as base64 data and as lower-case hex
            // in a requirement; both are the 20 bytes that Sign returned.
            if (nested.TryGetValue(rel, out var cdhash))
                x.Append($"\t\t\t<key>cdhash</key>\n\t\t\t<data>{Convert.ToBase64String(cdhash)}</data>\n\t\t\t<key>requirement</key>\n\t\t\t<string>cdhash H\"{Convert.ToHexStringLower(cdhash)}\"</string>\n");
            else
                x.Append($"\t\t\t<key>hash2</key>\n\t\t\t<data>{Convert.ToBase64String(SHA256.HashData(File.ReadAllBytes(Path.Combine(contents, rel))))}</data>\n");
            x.Append("\t\t</dict>\n");
        }
        x.Append("\t</dict>\n");
        x.Append(Rules);
        x.Append("</dict>\n</plist>\n");
        return x.ToString();
    }

    /// <summary>
    /// File names become XML text, where a raw ampersand or angle bracket would make the seal
    /// unreadable.
    /// </summary>
    static string Escape(string s) => System.Security.SecurityElement.Escape(s);

    /// <summary>
    /// Where several patterns match a path, the one with the greatest weight decides:
    /// Resources/de.lproj/locversion.plist matches weights 20, 1000 and 1100 in rules2 and is
    /// omitted by the last. Nothing here evaluates the patterns; CodeResources picks files by its
    /// own test, so the two must be changed together.
    /// </summary>
    const string Rules = """
        	<key>rules</key>
        	<dict>
        		<key>^Resources/</key>
        		<true/>
        		<key>^Resources/.*\.lproj/</key>
        		<dict>
        			<key>optional</key>
        			<true/>
        			<key>weight</key>
        			<real>1000</real>
        		</dict>
        		<key>^Resources/.*\.lproj/locversion.plist$</key>
        		<dict>
        			<key>omit</key>
        			<true/>
        			<key>weight</key>
        			<real>1100</real>
        		</dict>
        		<key>^Resources/Base\.lproj/</key>
        		<dict>
        			<key>weight</key>
        			<real>1010</real>
        		</dict>
        		<key>^version.plist$</key>
        		<true/>
        	</dict>
        	<key>rules2</key>
        	<dict>
        		<key>.*\.dSYM($|/)</key>
        		<dict>
        			<key>weight</key>
        			<real>11</real>
        		</dict>
        		<key>^(.*/)?\.DS_Store$</key>
        		<dict>
        			<key>omit</key>
        			<true/>
        			<key>weight</key>
        			<real>2000</real>
        		</dict>
        		<key>^(Frameworks|SharedFrameworks|PlugIns|Plug-ins|XPCServices|Helpers|MacOS|Library/(Automator|Spotlight|LoginItems))/</key>
        		<dict>
        			<key>nested</key>
        			<true/>
        			<key>weight</key>
        			<real>10</real>
        		</dict>
        		<key>^.*</key>
        		<true/>
        		<key>^Info\.plist$</key>
        		<dict>
        			<key>omit</key>
        			<true/>
        			<key>weight</key>
        			<real>20</real>
        		</dict>
        		<key>^PkgInfo$</key>
        		<dict>
        			<key>omit</key>
        			<true/>
        			<key>weight</key>
        			<real>20</real>
        		</dict>
        		<key>^Resources/</key>
        		<dict>
        			<key>weight</key>
        			<real>20</real>
        		</dict>
        		<key>^Resources/.*\.lproj/</key>
        		<dict>
        			<key>optional</key>
        			<true/>
        			<key>weight</key>
        			<real>1000</real>
        		</dict>
        		<key>^Resources/.*\.lproj/locversion.plist$</key>
        		<dict>
        			<key>omit</key>
        			<true/>
        			<key>weight</key>
        			<real>1100</real>
        		</dict>
        		<key>^Resources/Base\.lproj/</key>
        		<dict>
        			<key>weight</key>
        			<real>1010</real>
        		</dict>
        		<key>^[^/]+$</key>
        		<dict>
        			<key>nested</key>
        			<true/>
        			<key>weight</key>
        			<real>10</real>
        		</dict>
        		<key>^embedded\.provisionprofile$</key>
        		<dict>
        			<key>weight</key>
        			<real>20</real>
        		</dict>
        		<key>^version\.plist$</key>
        		<dict>
        			<key>weight</key>
        			<real>20</real>
        		</dict>
        	</dict>

        """;
}

/// What the signer needs of a thin 64-bit Mach-O file: where its signature and its __TEXT and
/// __LINKEDIT segments are.
readonly record struct MachO(bool arm64, int signatureCommand, int signatureOffset, int linkeditCommand, ulong linkeditFileOffset, ulong linkeditFileSize, ulong linkeditVmSize,
    ulong textFileOffset, ulong textFileSize, int commandsEnd, int firstSectionOffset)
{
    /// <summary>
    /// Only decides the page size that Sign rounds __LINKEDIT to; any other processor gets the 4 KB
    /// one.
    /// </summary>
    const uint CpuArm64 = 0x0100000c;

    public static MachO Read(byte[] f, string path)
    {
        if (f.Length < 32 || BinaryPrimitives.ReadUInt32LittleEndian(f) != 0xfeedfacf) throw new InvalidDataException(path + " is not a 64-bit Mach-O file");
        bool arm64 = BinaryPrimitives.ReadUInt32LittleEndian(f.AsSpan(4)) == CpuArm64;
        uint count = BinaryPrimitives.ReadUInt32LittleEndian(f.AsSpan(16));
        // The commands start after the 32-byte header. The -1 values mean not found: for the
        // signature Sign then adds a command, for __LINKEDIT reading fails below. The first
        // section starts at the largest int so that any real offset replaces it.
        int at = 32, sig = -1, sigOffset = 0, linkedit = -1, firstSection = int.MaxValue;
        ulong linkeditOff = 0, linkeditSize = 0, linkeditVm = 0, textOff = 0, textSize = 0;
        for (uint i = 0; i < count; i++)
        {
            uint cmd = BinaryPrimitives.ReadUInt32LittleEndian(f.AsSpan(at));
            int size = (int)BinaryPrimitives.ReadUInt32LittleEndian(f.AsSpan(at + 4));
            if (cmd == 0x1d)
            {
                sig = at;
                sigOffset = (int)BinaryPrimitives.ReadUInt32LittleEndian(f.AsSpan(at + 8));
            }
            else if (cmd == 0x19)
            {
                // A segment's name fills a fixed field of 16 bytes, padded with zeros that must go
                // before it is compared.
                var name = Encoding.ASCII.GetString(f, at + 8, 16).TrimEnd('\0');
                ulong vmSize = BinaryPrimitives.ReadUInt64LittleEndian(f.AsSpan(at + 32));
                ulong fileOff = BinaryPrimitives.ReadUInt64LittleEndian(f.AsSpan(at + 40));
                ulong fileSize = BinaryPrimitives.ReadUInt64LittleEndian(f.AsSpan(at + 48));
                // The command's own position is kept too, since Sign writes the new sizes back at
                // the same offsets, 32 and 48, that are read here.
                if (name == "__LINKEDIT") (linkedit, linkeditOff, linkeditSize, linkeditVm) = (at, fileOff, fileSize, vmSize);
                else if (name == "__TEXT") (textOff, textSize) = (fileOff, fileSize);
                uint sections = BinaryPrimitives.ReadUInt32LittleEndian(f.AsSpan(at + 64));
                for (int k = 0; k < sections; k++)
                {
                    // Section headers follow the 72-byte segment command, 80 bytes each, with the
                    // file offset at byte 48: the first is read at at + 120, the second at at +
                    // 200.
                    uint offset = BinaryPrimitives.ReadUInt32LittleEndian(f.AsSpan(at + 72 + k * 80 + 48));
                    // A section with no bytes in the file, such as zero-filled data, has offset 0
                    // and must not count, or there would seem to be no room after the commands.
                    if (offset > 0) firstSection = Math.Min(firstSection, (int)offset);
                }
            }
            // Each command gives its own length, so unknown kinds are stepped over; after the last
            // one, at is the end of the commands, where Sign can add its own.
            at += size;
        }
        if (linkedit < 0) throw new InvalidDataException(path + " has no __LINKEDIT segment");
        return new MachO(arm64, sig, sigOffset, linkedit, linkeditOff, linkeditSize, linkeditVm, textOff, textSize, at, firstSection);
    }
}
