# Debian packages the game and its tests need beyond the .NET SDK. Sourced by the play, test and CI
# scripts so there is one list; installs only what is missing, so a prepared machine starts at once.

# Raylib loads X11 and OpenGL at run time (Mesa's software renderer is enough); liblzf1 and libopenal1 are
# called through P/Invoke (OpenAL Soft also captures the microphone); the font package is where
# content/Fonts/ comes from; espeak-ng and jq make the pronunciation clips before the game is built.
HULLABRIG_PLAY_PACKAGES=(
  libgl1 libgl1-mesa-dri libx11-6 libxext6 libxrender1 libxrandr2 libxi6 libxcursor1 libxinerama1 libxxf86vm1
  liblzf1 libopenal1 fonts-dejavu-core espeak-ng jq
)
# The smoke test draws into a virtual display and screenshots it from outside the game; the gallery test
# also clicks into the window with real mouse events; iproute2 brings up loopback in the network namespaces
# the window tests and the namespace test make for themselves; the back-end's cluster test starts a
# PostgreSQL server of its own in a temporary folder (and is skipped where its programs are missing).
HULLABRIG_TEST_PACKAGES=(xvfb imagemagick xdotool iproute2 postgresql)

# hullabrig_ensure_packages PACKAGE... : installs the ones that are not installed yet.
hullabrig_ensure_packages() {
  local missing=() p
  for p in "$@"; do
    if [ "$(dpkg-query -W -f='${db:Status-Status}' "$p" 2>/dev/null)" != "installed" ]; then
      missing+=("$p")
    fi
  done
  [ ${#missing[@]} -eq 0 ] && return 0

  local as_root=()
  if [ "$(id -u)" -ne 0 ]; then
    if command -v sudo >/dev/null 2>&1; then
      as_root=(sudo)
    else
      echo "deps: missing packages: ${missing[*]}; run this as root or install them first" >&2
      return 1
    fi
  fi
  echo "deps: installing ${missing[*]}"
  export DEBIAN_FRONTEND=noninteractive
  "${as_root[@]}" apt-get update -q
  "${as_root[@]}" apt-get install -y -q --no-install-recommends "${missing[@]}" </dev/null
}

hullabrig_ensure_dotnet() {
  if ! command -v dotnet >/dev/null 2>&1; then
    echo "deps: the .NET SDK (10 or later) is needed and 'dotnet' is not on PATH" >&2
    return 1
  fi
  # the club service runs on the ASP.NET Core shared framework, which every full SDK install carries
  local runtimes
  runtimes="$(dotnet --list-runtimes 2>/dev/null || true)"
  if ! grep -q '^Microsoft.AspNetCore.App 10\.' <<<"$runtimes"; then
    echo "deps: the ASP.NET Core 10 shared framework (Microsoft.AspNetCore.App) is missing from the .NET install" >&2
    return 1
  fi
  export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1 DOTNET_SKIP_FIRST_TIME_EXPERIENCE=1
}

hullabrig_ensure_play_deps() { hullabrig_ensure_dotnet && hullabrig_ensure_packages "${HULLABRIG_PLAY_PACKAGES[@]}"; }
hullabrig_ensure_test_deps() {
  hullabrig_ensure_dotnet && hullabrig_ensure_packages "${HULLABRIG_PLAY_PACKAGES[@]}" "${HULLABRIG_TEST_PACKAGES[@]}"
}
