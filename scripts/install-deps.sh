#!/usr/bin/env bash
# Installs the system packages the game and its tests need, when they are missing.
# Usage: scripts/install-deps.sh [--tests]
set -euo pipefail

packages=(liblua5.3-0 fonts-noto-cjk libgl1 libx11-6 libxrandr2 libxinerama1 libxcursor1 libxi6 libasound2)
# Navigation: Recast/Detour at run time, and its headers and a C++ compiler for the engine's navigation shim.
packages+=(librecast1 librecast-dev g++)
# The Lua bridge's shim is built against the headers of the same Lua.
packages+=(liblua5.3-dev)
if [[ "${1:-}" == "--tests" ]]; then
  packages+=(xvfb xauth python3 xdotool)
fi

# One question to dpkg for every package, under its name or its versioned one (libasound2t64 on newer
# releases): the check runs before every start of the game, so it must cost next to nothing.
installed=$'\n'$(dpkg-query -W -f='${Package} ${Status}\n' "${packages[@]}" "${packages[@]/%/t64}" 2>/dev/null \
  | sed -n 's/ install ok installed$//p' || true)$'\n'
missing=()
for p in "${packages[@]}"; do
  if [[ $installed != *$'\n'$p$'\n'* && $installed != *$'\n'${p}t64$'\n'* ]]; then
    missing+=("$p")
  fi
done
[[ ${#missing[@]} -eq 0 ]] && exit 0

sudo=""
if [[ $(id -u) -ne 0 ]]; then
  sudo="sudo"
fi
echo "Installing: ${missing[*]}"
$sudo apt-get update -qq
for p in "${missing[@]}"; do
  # On newer releases some libraries carry a t64 suffix; take whichever the archive has.
  if ! $sudo env DEBIAN_FRONTEND=noninteractive apt-get install -y -qq "$p" >/dev/null 2>&1; then
    $sudo env DEBIAN_FRONTEND=noninteractive apt-get install -y -qq "${p}t64" >/dev/null
  fi
done
