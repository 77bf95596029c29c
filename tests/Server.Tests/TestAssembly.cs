// The tests start PostgreSQL and check file permissions the Unix way.
[assembly: System.Runtime.Versioning.SupportedOSPlatform("linux")]
