// The shell's player runs the game: --headless, --cloud-config-url URL, --quit-on-log TEXT, ... (--help lists them).
return Player.Program.Main(args);
