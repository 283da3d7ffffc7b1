using Mirel.Release;

// tools/publish.sh's helper:
//   ReleaseTool zip FOLDER ZIP            the folder (as the zip's top folder) into ZIP
//   ReleaseTool sign-app APP IDENTIFIER   an ad-hoc signature for a macOS app that seals it whole
//   ReleaseTool name-exe EXE NAME         the Windows program's version details name it NAME
try
{
    switch (args)
    {
        case ["zip", var folder, var zip]:
            ReleaseZip.Write(folder, zip);
            return 0;
        case ["sign-app", var app, var identifier]:
            AppSigner.SignApp(app, identifier);
            return 0;
        case ["name-exe", var exe, var name]:
            WindowsProgram.Rename(exe, name);
            return 0;
        default:
            Console.Error.WriteLine("usage: ReleaseTool zip FOLDER ZIP | sign-app APP IDENTIFIER | name-exe EXE NAME");
            return 2;
    }
}
catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
{
    Console.Error.WriteLine("ReleaseTool: " + e.Message);
    return 1;
}
