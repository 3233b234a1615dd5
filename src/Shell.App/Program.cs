using Shell.App;

StartupProfile.Start("shell");
return ShellCommandLine.Build().Parse(args).Invoke();
