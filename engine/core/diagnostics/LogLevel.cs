using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace Sweepshot.Engine;

public enum LogLevel { Information, Warning, Error, Exception }
