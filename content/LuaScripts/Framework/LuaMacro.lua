-- Build-wide switches. The host sets OSTRIK_ANDROID and isDebugBuild after this module returns.
local LuaMacro = {
  OSTRIK_ANDROID = false,
  isDebugBuild = false,
  LOG_TICKS = false,
}

return LuaMacro
