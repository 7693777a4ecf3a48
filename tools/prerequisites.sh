# Sourced by run.sh and test.sh: checks the .NET SDK and installs the Debian packages that are missing
# (as root; otherwise prints the apt-get line). Quiet when nothing is missing.
# Needs: $here (the checkout) and $who (the calling script's name, for messages).

need_dotnet() {
  if ! command -v dotnet >/dev/null 2>&1 || ! dotnet --list-sdks 2>/dev/null | grep -q '^10\.'; then
    echo "$who: the .NET 10 SDK is needed (dotnet on PATH, 'dotnet --list-sdks' showing 10.x); install it and run again" >&2
    exit 1
  fi
}

need_packages() {
  command -v dpkg-query >/dev/null 2>&1 || return 0   # not Debian-like: the libraries are the user's to provide
  local packages=() missing=()
  mapfile -t packages < <(grep -v -E '^\s*(#|$)' "$here/tools/debian-packages.txt")
  for p in "${packages[@]}"; do
    dpkg-query -W -f='${Status}' "$p" 2>/dev/null | grep -q 'install ok installed' || missing+=("$p")
  done
  [ ${#missing[@]} -eq 0 ] && return 0
  if [ "$(id -u)" -eq 0 ]; then
    echo "$who: installing ${missing[*]}" >&2
    export DEBIAN_FRONTEND=noninteractive
    apt-get update -qq >/dev/null
    apt-get install -y -qq --no-install-recommends "${missing[@]}" >/dev/null
  else
    echo "$who: missing packages; install them with:" >&2
    echo "  sudo apt-get install -y --no-install-recommends ${missing[*]}" >&2
    exit 1
  fi
}
