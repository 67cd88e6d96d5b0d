/*
 * Wraps `SigningKey.Generate` as a console command: the parsed path goes in, and the public key
 * comes back to be printed as a line for kestrel.json.
 */
using System.CommandLine;
using Kestrel.Tools.Content;

namespace Kestrel.Tools.Signing;

/// <summary>`kestrel keygen &lt;private-key&gt;`: the key pair that signs a game's updates.</summary>
public static class KeygenCommand
{
    public static Command Create()
    {
        var path = new Argument<FileInfo>("private-key") { Description = "the private key file to write (PEM); keep it secret and out of the game's source tree" };
        var command = new Command("keygen", "Makes the key pair that signs a game's updates (ECDSA P-256).") { path };
        command.SetAction(parse =>
        {
            var file = parse.GetValue(path)!.FullName;
            try
            {
                // Generate throws if the file exists, and it writes both key files before
                // returning, so the lines below print only for a finished pair.
                string publicKey = SigningKey.Generate(file);
                Console.WriteLine($"private key: {file} (sign updates with `kestrel content updates <game-source> <out> --sign {file}`)");
                Console.WriteLine($"public key: {file}.pub; put it in the game's kestrel.json:");
                Console.WriteLine($"  \"UpdatePublicKey\": \"{publicKey}\"");
                return 0;
            }
            catch (Exception e) when (e is ContentBuildException or IOException or UnauthorizedAccessException)
            {
                // Expected failures, such as an existing key file or a folder without write
                // access, become one line on stderr and exit code 1; other exception types pass
                // through this handler.
                Console.Error.WriteLine("error: " + e.Message);
                return 1;
            }
        });
        return command;
    }
}
