// The shell's player runs the game under this executable's product name and version (the project's Product and
// Version): --headless, --cloud-config-url URL, --quit-on-log TEXT, ... (--help lists them).
return Player.Program.Start(args, typeof(Program).Assembly);
