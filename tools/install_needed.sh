# Sourced by the asset scripts. install_needed PACKAGE... installs the Debian packages given
# (the ones a script found missing); with none given it does nothing.
install_needed() {
  [ $# -gt 0 ] || return 0
  export DEBIAN_FRONTEND=noninteractive
  apt-get update -qq
  apt-get install -y -qq --no-install-recommends "$@"
}
