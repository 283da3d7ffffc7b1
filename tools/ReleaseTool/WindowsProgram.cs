using System.Reflection.PortableExecutable;
using System.Text;

namespace Mirel.Release;

/// The Windows program's version details (shown in its Properties and by Task Manager) are made
/// by the SDK from the game's assembly, Mirel.dll, and name that file as the program's; here they
/// are made to name the program itself. Only the program's own resource section is touched, not
/// the assembly bundled after it.
public static class WindowsProgram
{
    public static void Rename(string exe, string name)
    {
        var bytes = File.ReadAllBytes(exe);
        int start, length;
        using (var pe = new PEReader(new MemoryStream(bytes)))
        {
            var rsrc = pe.PEHeaders.SectionHeaders.FirstOrDefault(s => s.Name == ".rsrc");
            if (rsrc.SizeOfRawData == 0) throw new InvalidDataException(exe + " has no resource section");
            (start, length) = (rsrc.PointerToRawData, rsrc.SizeOfRawData);
        }
        var from = Encoding.Unicode.GetBytes(Path.GetFileNameWithoutExtension(name) + ".dll\0");
        var to = Encoding.Unicode.GetBytes(name + "\0");
        if (from.Length != to.Length) throw new InvalidDataException("the program's name must be as long as its assembly's: " + name);
        int replaced = 0;
        var section = bytes.AsSpan(start, length);
        for (int i = section.IndexOf(from); i >= 0; i = section.IndexOf(from))
        {
            to.CopyTo(section[i..]);
            replaced++;
        }
        if (replaced == 0) throw new InvalidDataException(exe + ": its version details name no " + Encoding.Unicode.GetString(from).TrimEnd('\0'));
        File.WriteAllBytes(exe, bytes);
        Console.WriteLine($"   {Path.GetFileName(exe)}: version details name {name} ({replaced} places)");
    }
}
